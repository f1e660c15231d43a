/*
 * Checks when a requested scene load takes effect and what it replaces. The private Loader
 * behaviour asks for a load in its first run, by name or by build index, so the request comes from
 * inside a frame; the unknown-scene test calls LoadScene from outside instead. A request leaves
 * the active scene in place until the end of the frame, when the old objects are removed and the
 * new scene is built.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

public class SceneLoadTests
{
    private sealed class Loader : Behaviour
    {
        public string Target = "";
        public int? TargetIndex;
        public List<string> After { get; } = [];

        protected override void OnFirstRun()
        {
            if (TargetIndex is { } index)
            {
                Game.LoadScene(index);
            }
            else
            {
                Game.LoadScene(Target);
            }
            After.Add($"still running in {Game.ActiveScene!.Name}");
        }
    }

    [Fact]
    public void A_load_happens_after_the_frame_and_the_calling_step_runs_on()
    {
        Loader? loader = null;
        var journal = new List<string>();
        var test = new TestGame(
            ("Menu", s =>
            {
                loader = s.Root("Menu").Add(new Loader { Target = "Level" });
                s.Root("Watcher").Add(new Journal { Entries = journal, Label = "w" });
            }
        ),
            ("Level", s => s.Root("Truck"))).Start();

        // Update and EndFrame are called one by one so the test can look between them, when the
        // load is asked for but not yet carried out.
        test.Game.Update(1f / 60f);
        Assert.Equal("Menu", test.Game.ActiveScene!.Name);
        Assert.Equal(["still running in Menu"], loader!.After);
        Assert.Contains("w:frame", journal);

        test.Game.EndFrame();
        Assert.Equal("Level", test.Game.ActiveScene!.Name);
        Assert.NotNull(test.Game.FindObject("Truck"));
        Assert.Null(test.Game.FindObject("Menu"));
        Assert.Equal("w:removed", journal[^1]);
    }

    [Fact]
    public void Reloading_by_build_index_rebuilds_the_same_scene_fresh()
    {
        var builds = 0;
        var test = new TestGame(
            ("Splash", _ => { }
        ),
            ("Level", s =>
            {
                builds++;
                // Only the first build adds a loader. If each build did, the level would reload in
                // every frame, and builds would reach 3 after two frames.
                if (builds == 1)
                {
                    s.Root("Restart").Add(new Loader { TargetIndex = 1 });
                }
            }
        )).Start("Level");

        test.Host.RunFrames(2);

        Assert.Equal(2, builds);
        Assert.Equal(1, test.Game.ActiveScene!.BuildIndex);
    }

    /// <summary>
    /// With two scenes the valid indices are 0 and 1, so 7 and -1 lie on either side of the range.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", null)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void An_unknown_scene_logs_an_error_and_changes_nothing(string? name, int? index)
    {
        var test = new TestGame(("Menu", s => s.Root("Menu")), ("Level", _ => { })).Start();
        if (name is not null)
        {
            test.Game.LoadScene(name);
        }
        else
        {
            test.Game.LoadScene(index!.Value);
        }
        test.Host.RunFrames(2);

        Assert.Equal("Menu", test.Game.ActiveScene!.Name);
        Assert.NotNull(test.Game.FindObject("Menu"));
        Assert.Single(test.Log.Errors);
    }
}
