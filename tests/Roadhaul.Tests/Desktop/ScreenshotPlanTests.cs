/*
 * Tests when screenshots fall due, what their files are called, and how saving reports its
 * outcome. A plan is built from a path template, a list of times and a data directory; scheduled
 * shots come from asking it what is due, and F12 shots from numbered files in a screenshots
 * folder. Saving answers null for success or a text for the problem, and that convention runs
 * through the capture callback to the message for the player. Tests that touch the disk work in a
 * temporary folder and delete it at the end.
 */
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Hosting;

namespace Roadhaul.Tests.Desktop;

public class ScreenshotPlanTests
{
    /// <summary>
    /// Each {t} in the template is replaced, in folder names too, and the time is written with a
    /// point and no trailing zeros: 3.0 becomes 3. A template without the mark is used as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData("/tmp/shot-{t}.png", 3.0, "/tmp/shot-3.png")]
    [InlineData("/tmp/shot-{t}.png", 2.5, "/tmp/shot-2.5.png")]
    [InlineData("/tmp/{t}/a-{t}.png", 0.125, "/tmp/0.125/a-0.125.png")]
    [InlineData("/tmp/one.png", 7, "/tmp/one.png")]
    public void The_time_goes_into_the_path(string template, double time, string path) =>
        Assert.Equal(path, ScreenshotPlan.PathFor(template, time));

    [Fact]
    public void Each_time_is_due_once_in_order_and_a_long_frame_catches_up()
    {
        var plan = new ScreenshotPlan("s-{t}.png", [3, 10, 25], Path.GetTempPath());
        var due = new List<string>();
        plan.Due(2.99, due);
        Assert.Empty(due);
        // A time is due as soon as it is reached, not only once passed.
        plan.Due(3.0, due);
        Assert.Equal(["s-3.png"], due);
        plan.Due(3.5, due);
        // The list still held s-3.png from the call before, so Due has to empty the list it is
        // given before filling it.
        Assert.Empty(due);
        plan.Due(30, due);
        Assert.Equal(["s-10.png", "s-25.png"], due);
        plan.Due(99, due);
        Assert.Empty(due);
    }

    // The picture goes through to the file, so a full device or a folder is seen, never taken for saved.
    [Theory]
    [InlineData("new folder", null)]
    [InlineData("folder", "it is a folder")]
    [InlineData("/dev/full", "no space left on device")]
    [InlineData("under a file", "is a file, not a folder")]
    public void Saving_a_screenshot_writes_every_byte_or_says_why_not(string kind, string? problem)
    {
        var dir = Directory.CreateTempSubdirectory("roadhaul-save-");
        try
        {
            // A plain file, used below as if it were a folder, so that creating the picture's
            // parent must fail.
            File.WriteAllText(Path.Combine(dir.FullName, "plain"), "");
            var path = kind switch
            {
                "new folder" => Path.Combine(dir.FullName, "shots", "a.png"),
                "folder" => dir.FullName,
                "under a file" => Path.Combine(dir.FullName, "plain", "a.png"),
                _ => kind,
            };
            // The device that is always full exists only on some systems; elsewhere this case ends
            // here and counts as passed.
            if (kind == "/dev/full" && !File.Exists(kind))
            {
                return;
            }
            // The cast wraps, so the bytes run 0 to 255 over and over. At 70,000 bytes the picture
            // is longer than 64 KiB, so a write that stopped at a buffer of that size would show.
            byte[] picture = [.. Enumerable.Range(0, 70_000).Select(i => (byte)i)];

            var result = ScreenshotPlan.Save(path, picture);

            if (problem is null)
            {
                Assert.Null(result);
                Assert.Equal(picture, File.ReadAllBytes(path));
            }
            else
            {
                // Only the ending is fixed, which leaves the message free to begin with the path.
                // A null result, meaning success, fails here as well.
                Assert.EndsWith(problem, result);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void F12_numbers_the_next_free_file_in_the_data_directory()
    {
        var dir = Directory.CreateTempSubdirectory("roadhaul-shots-");
        try
        {
            var plan = new ScreenshotPlan(null, [], dir.FullName);
            var first = plan.NextNumbered();
            Assert.Equal(Path.Combine(dir.FullName, "screenshots", "roadhaul-1.png"), first);
            // This write needs the screenshots folder to exist, so NextNumbered must already have
            // created it.
            File.WriteAllBytes(first, [1]);
            File.WriteAllBytes(Path.Combine(dir.FullName, "screenshots", "roadhaul-2.png"), [1]);
            // Numbers 1 and 2 are both taken by now, so the search has to go past each existing
            // file.
            Assert.EndsWith("roadhaul-3.png", plan.NextNumbered());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>What F12 tells the player: the file it saved, or why there is none.</summary>
    [Theory]
    [InlineData("saved", "Screenshot saved: {dir}/screenshots/roadhaul-1.png")]
    [InlineData("capture fails", "Screenshot failed: no space left on device")]
    [InlineData("data dir is a file", "Screenshot failed: ")]
    public void F12_says_where_the_screenshot_went_or_why_it_failed(string kind, string line)
    {
        var dir = Directory.CreateTempSubdirectory("roadhaul-f12-");
        try
        {
            var dataDir = dir.FullName;
            if (kind == "data dir is a file")
            {
                dataDir = Path.Combine(dir.FullName, "plain");
                File.WriteAllText(dataDir, "");
            }
            var plan = new ScreenshotPlan(null, [], dataDir);
            var captured = new List<string>();

            // The callback stands in for the capture: it gets the chosen path and returns null or
            // the reason it failed, just as Save does.
            var (saved, shown) = plan.TakeNumbered(path =>
            {
                captured.Add(path);
                return kind == "capture fails" ? "no space left on device" : ScreenshotPlan.Save(path, [1, 2, 3]);
            });

            Assert.Equal(kind == "saved", saved);
            Assert.StartsWith(line.Replace("{dir}", dir.FullName, StringComparison.Ordinal), shown);
            // With a file where the data directory should be, no numbered path can be made, so the
            // capture must not be asked at all.
            Assert.Equal(kind == "data dir is a file" ? 0 : 1, captured.Count);
            if (kind == "data dir is a file")
            {
                // The wording of this failure comes from the system, so the test asks only that
                // some reason follows the prefix.
                Assert.True(shown.Length > "Screenshot failed: ".Length, shown);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
