using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Trace;
using Roadhaul.State;

namespace Roadhaul.Tests.Hosting;

/// <summary>
/// The files that --trace, --report and --screenshot name: one that cannot be written is refused
/// before the run with one line that names the flag and the path; one that fails later ends the run
/// the same way, with the settings saved.
/// </summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-out-").FullName;

    public void Dispose()
    {
        foreach (var file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(file, FileAttributes.Normal);
        }
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A path of that kind, or null where this machine has none (a read-only file when running as root).</summary>
    private string? Target(string kind)
    {
        switch (kind)
        {
            case "folder":
                return Directory.CreateDirectory(Path.Combine(_dir, "a-folder")).FullName;
            case "under a file":
                File.WriteAllText(Path.Combine(_dir, "plain"), "");
                return Path.Combine(_dir, "plain", "out.json");
            case "read-only":
                var file = Path.Combine(_dir, "read-only.json");
                File.WriteAllText(file, "kept");
                File.SetAttributes(file, FileAttributes.ReadOnly);
                try
                {
                    using (File.OpenWrite(file))
                    {
                    }
                }
                catch (UnauthorizedAccessException)
                {
                    return file;
                }
                // Root writes to any file it owns; sysfs still refuses it.
                return File.Exists("/sys/kernel/notes") ? "/sys/kernel/notes" : null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [InlineData("--trace", "folder")]
    [InlineData("--trace", "read-only")]
    [InlineData("--trace", "under a file")]
    [InlineData("--report", "folder")]
    [InlineData("--report", "read-only")]
    [InlineData("--report", "under a file")]
    [InlineData("--screenshot", "folder")]
    [InlineData("--screenshot", "read-only")]
    public void An_output_that_cannot_be_written_is_refused_before_the_run(string flag, string kind)
    {
        if (Target(kind) is not { } path)
        {
            return;
        }
        var reason = kind switch
        {
            "folder" => "it is a folder",
            "read-only" => "permission denied",
            _ => $"'{Path.GetDirectoryName(path)}' is a file, not a folder",
        };
        string[] args = flag == "--screenshot"
            ? ["--data-dir", Data, "--max-game-seconds", "1", flag, path, "--screenshot-at", "0.5"]
            : ["--headless", "--data-dir", Data, "--max-game-seconds", "1", flag, path];
        var error = new StringWriter();

        var exit = GameHost.Launch(args, error);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Equal($"roadhaul: cannot write the {flag} file '{path}': {reason}", error.ToString().Trim());
        Assert.False(Directory.Exists(Data), "the run started");
        if (kind == "read-only" && path.StartsWith(_dir, StringComparison.Ordinal))
        {
            Assert.Equal("kept", File.ReadAllText(path));
        }
    }

    // /dev/full takes the file open and refuses every byte: the trace fails at its first flush, the
    // report when it is written at the end. Either way the settings the run wrote are saved.
    [Theory]
    [InlineData("--trace")]
    [InlineData("--report")]
    public void A_write_that_fails_later_ends_the_run_with_one_line_and_the_settings_saved(string flag)
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        var seeded = SettingsStore.Open(Data, _ => { });
        seeded.SetInt(Keys.Coins, 1234);
        seeded.Flush();
        var error = new StringWriter();

        var exit = GameHost.Launch(["--headless", "--data-dir", Data, "--scene", "Mainmenu", "--max-game-seconds", "3", flag, "/dev/full"], error);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Equal($"roadhaul: cannot write the {flag} file '/dev/full': no space left on device", error.ToString().Trim());
        var saved = SettingsStore.Open(Data, _ => { });
        Assert.Equal(1234, saved.GetInt(Keys.Coins));
        if (flag == "--report")
        {
            // The run reached the menu, whose start-up stores this: saved before the report failed.
            Assert.Equal(1, saved.GetInt(Keys.GetInfo));
        }
    }

    // A tool tailing the report, or a second run writing to the same device, holds the file open
    // shared; the report must not demand it for itself alone.
    [Fact]
    public void The_report_is_written_while_another_reader_holds_the_file_open()
    {
        var path = Path.Combine(Data, "report.json");
        Directory.CreateDirectory(Data);
        using var holder = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
        var report = new FrameReport();
        report.Record(1, 2, 0);

        report.Write(path, 1);

        Assert.Contains("\"frames\": 1", File.ReadAllText(path));
    }

    [Fact]
    public void A_trace_whose_stream_fails_stops_writing_and_keeps_the_error_for_the_host()
    {
        var stream = new FailingStream(allowed: 100);
        var trace = new JsonLinesTrace(stream, () => null);

        for (var i = 0; i < 20; i++)
        {
            trace.Log("warning", $"line {i}");
        }
        trace.Flush();
        var attempts = stream.Attempts;
        trace.Setting("music", 1);
        trace.Flush();
        trace.Dispose();

        Assert.NotNull(trace.Failure);
        Assert.Equal(attempts, stream.Attempts);
        Assert.True(stream.Written is > 0 and <= 100);
    }

    /// <summary>Takes <c>allowed</c> bytes, then fails every write as a full disk does.</summary>
    private sealed class FailingStream(int allowed) : MemoryStream
    {
        public int Attempts { get; private set; }
        public int Written { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Attempts++;
            if (Written + buffer.Length > allowed)
            {
                throw new IOException("No space left on device");
            }
            Written += buffer.Length;
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    }
}
