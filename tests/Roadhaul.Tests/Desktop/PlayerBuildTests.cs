/*
 * Checks two things that go with the built program, by reading real files instead of calling game
 * code. The icon test decodes fixed offsets of the PNG in the test output folder. The menu entry
 * test copies the entry and its script from the source assets into a temporary game folder, runs
 * the script with sh, and reads back the entry it installed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Roadhaul.Desktop.Hosting;

namespace Roadhaul.Tests.Desktop;

/// <summary>What a player's folder carries besides the program: the window icon and the Linux menu entry.</summary>
public class PlayerBuildTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, so it works at any
    /// build output depth, and throws if it reaches the drive's root without finding one.
    /// </summary>
    private static string AssetsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Roadhaul.sln")))
                {
                    return Path.Combine(dir.FullName, "src", "Roadhaul.Desktop", "Assets");
                }
            }
            throw new DirectoryNotFoundException("the repository root (Roadhaul.sln) is not above the test binaries");
        }
    }

    [Fact]
    public void The_window_icon_ships_beside_the_program_as_a_small_rgba_png()
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, WindowHost.IconFile));

        // A PNG opens with an 8-byte signature and a 4-byte chunk length, so the header's name is
        // at 12, its width at 16 and its height at 20, both big-endian.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal("IHDR"u8.ToArray(), png[12..16]);
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]); // bits per channel
        Assert.Equal(6, png[25]); // RGBA, as the window icon takes it
    }

    [Fact]
    public void The_menu_entry_script_points_the_entry_at_the_folder_it_is_run_from()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var root = Directory.CreateTempSubdirectory("roadhaul-entry-").FullName;
        try
        {
            // The space in "my games" is deliberate: it shows that Exec is quoted while Icon and
            // Path are written bare.
            var game = Path.Combine(root, "my games", "Roadhaul");
            Directory.CreateDirectory(game);
            foreach (var file in new[] { "roadhaul.desktop", "install-desktop-entry.sh" })
            {
                File.Copy(Path.Combine(AssetsFolder, file), Path.Combine(game, file));
            }
            var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(game, "install-desktop-entry.sh"));
            // Sends the installed entry into the temporary folder, not the menu of whoever runs
            // the tests.
            start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
            using (var process = Process.Start(start)!)
            {
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, error);
            }

            // Splits at the first '=' only, so a value may hold more of them; lines without one,
            // such as group headings, are dropped, and a repeated key would throw.
            var entry = File.ReadAllLines(Path.Combine(root, "data", "applications", "roadhaul.desktop"))
                .Where(l => l.Contains('=', StringComparison.Ordinal))
                .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);

            Assert.Equal("Application", entry["Type"]);
            Assert.Equal("Roadhaul", entry["Name"]);
            Assert.Equal($"\"{game}/Roadhaul.Desktop\"", entry["Exec"]);
            Assert.Equal($"{game}/{WindowHost.IconFile}", entry["Icon"]);
            Assert.Equal(game, entry["Path"]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
