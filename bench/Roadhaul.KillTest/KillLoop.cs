using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Roadhaul.Engine.Settings;

namespace Roadhaul.KillTest;

/// <summary>What a run of kills found.</summary>
/// <param name="Kills">Children killed.</param>
/// <param name="FramesSaved">Frames the children reported saved, over all kills.</param>
/// <param name="KillsMidSave">Kills that left a temporary file behind, so they struck inside a save.</param>
/// <param name="Failures">Every broken promise: a torn or damaged file, a saved frame missing, mixed frames.</param>
/// <param name="Elapsed">Wall time of the whole run.</param>
public sealed record KillReport(int Kills, long FramesSaved, int KillsMidSave, IReadOnlyList<string> Failures, TimeSpan Elapsed)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kills} kills in {Elapsed.TotalSeconds:0.0} s: {FramesSaved} frames saved, {KillsMidSave} kills inside a save, {Failures.Count} failures");
}

/// <summary>
/// Starts a child that saves settings frame after frame, kills it with SIGKILL at a random moment, reopens
/// the settings and checks them: the file is whole and holds the last frame the child reported saved (or
/// the one after it, whose save may have finished before the report). Then the next child carries on.
/// </summary>
public static class KillLoop
{
    public static KillReport Run(int kills, string dataDirectory, int seed, int maxDelayMs = 200, Action<string>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(kills);
        var random = new Random(seed);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        long framesSaved = 0;
        var midSave = 0;
        var lastSaved = 0;
        for (var kill = 1; kill <= kills; kill++)
        {
            var reported = RunAndKill(dataDirectory, random.Next(maxDelayMs + 1));
            var saved = Math.Max(lastSaved, reported);
            framesSaved += saved - lastSaved;

            if (Directory.Exists(dataDirectory) && Directory.GetFiles(dataDirectory, SettingsStore.FileName + "*.tmp").Length > 0)
            {
                midSave++;
            }

            var problem = Verify(dataDirectory, saved, out var onDisk);
            if (problem is not null)
            {
                failures.Add($"kill {kill}: {problem}");
            }

            lastSaved = Math.Max(saved, onDisk);
            if (progress is not null && kill % 100 == 0)
            {
                progress($"{kill} kills, frame {lastSaved}, {failures.Count} failures");
            }
        }

        return new KillReport(kills, framesSaved, midSave, failures, clock.Elapsed);
    }

    /// <summary>Runs one child for <paramref name="delayMs"/> and kills it; the last frame it reported saved.</summary>
    private static int RunAndKill(string dataDirectory, int delayMs)
    {
        var lastReported = 0;
        using var child = Process.Start(ChildStart(dataDirectory)) ?? throw new InvalidOperationException("The writer could not be started.");
        child.OutputDataReceived += (_, line) =>
        {
            if (int.TryParse(line.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                Volatile.Write(ref lastReported, frame);
            }
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        Thread.Sleep(delayMs);
        try
        {
            // SIGKILL on Unix: no handler runs, nothing is flushed.
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended by itself (it could not save); the check below tells why.
        }

        // Waits for the end of its output too, so every line it printed has been counted.
        child.WaitForExit();
        return Volatile.Read(ref lastReported);
    }

    /// <summary>Null when the settings on disk keep the promise; <paramref name="onDisk"/> is the frame they hold.</summary>
    private static string? Verify(string dataDirectory, int saved, out int onDisk)
    {
        onDisk = 0;
        var path = Path.Combine(dataDirectory, SettingsStore.FileName);
        if (File.Exists(path))
        {
            try
            {
                using var whole = JsonDocument.Parse(File.ReadAllBytes(path));
            }
            catch (JsonException e)
            {
                return $"the settings file is torn: {e.Message}";
            }
        }
        else if (saved > 0)
        {
            return $"no settings file after frame {saved} was saved";
        }

        var complaints = new List<string>();
        var store = SettingsStore.Open(dataDirectory, message =>
        {
            if (!message.StartsWith("Removed '", StringComparison.Ordinal))
            {
                complaints.Add(message);
            }
        });
        if (complaints.Count > 0)
        {
            return "reopening complained: " + string.Join(" | ", complaints);
        }

        onDisk = store.GetInt(SettingsWriter.FrameKey);
        if (onDisk < saved || onDisk > saved + 1)
        {
            return $"frame {onDisk} on disk, but frame {saved} was reported saved";
        }

        return SettingsWriter.Check(store, onDisk);
    }

    private static ProcessStartInfo ChildStart(string dataDirectory)
    {
        var dll = typeof(KillLoop).Assembly.Location;
        var appHost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        var start = File.Exists(appHost) ? new ProcessStartInfo(appHost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        start.ArgumentList.Add("writer");
        start.ArgumentList.Add(dataDirectory);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }
}
