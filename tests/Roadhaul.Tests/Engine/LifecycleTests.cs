/*
 * Pins down when the engine calls a behaviour's hooks: creation, enabling, first run, the calls of
 * each frame, and removal. Each test builds a small scene through TestGame, starts it and steps
 * frames by hand through the host. Journal behaviours write their calls into a list the test owns,
 * so one assertion on the list checks order and count together. For bindings and removal, small
 * private behaviours report what they saw from inside a hook.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_the_order_of_life_and_of_the_frame()
    {
        var journal = new List<string>();
        var test = new TestGame(("S", s => s.Root("A").Add(new Journal { Entries = journal, Label = "a" }))).Start();
        Assert.Equal(["a:created", "a:enabled"], journal);

        // The first run comes with the first frame, not with the start, and is not repeated in the
        // second.
        test.Host.RunFrames(2);
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:frame", "a:after", "a:frame", "a:after"], journal);
    }

    [Fact]
    public void Bindings_are_in_place_before_the_first_call_of_a_scene()
    {
        SceneObject? seen = null;
        var test = new TestGame(("S", s =>
        {
            var target = s.Root("Target");
            // Target and Seen are set only after Add returns, so the test passes only if OnCreated
            // waits until the build callback is over.
            var probe = s.Root("Probe").Add(new BindingProbe());
            probe.Target = target;
            probe.Seen = o => seen = o;
        }
        )).Start();

        Assert.Equal("Target", seen?.Name);
        Assert.NotNull(test.Game.FindObject("Probe"));
    }

    private sealed class BindingProbe : Behaviour
    {
        public SceneObject? Target;
        public Action<SceneObject?> Seen = _ => { };

        protected override void OnCreated() => Seen(Target);
    }

    [Fact]
    public void Enable_and_disable_calls_follow_the_effective_state_and_stay_paired()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        Journal? child = null;
        var test = new TestGame(("S", s =>
        {
            parent = s.Root("Parent");
            child = parent.CreateChild("Child").Add(new Journal { Entries = journal, Label = "c" });
        }
        )).Start();
        // Drops the created and enabled entries of the start, leaving only the toggles below.
        journal.Clear();

        child!.Enabled = false;
        parent!.SetActive(false);   // already disabled: no second "disabled"
        child.Enabled = true;       // parent inactive: nothing yet
        parent.SetActive(true);

        Assert.Equal(["c:disabled", "c:enabled"], journal);
        test.Host.Frame();
        Assert.Equal(["c:disabled", "c:enabled", "c:first", "c:frame", "c:after"], journal);
    }

    [Fact]
    public void An_object_created_inactive_is_created_only_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject? panel = null;
        var test = new TestGame(("S", s =>
        {
            panel = s.Root("Panel");
            panel.SetActive(false);
            panel.Add(new Journal { Entries = journal, Label = "p" });
        }
        )).Start();
        test.Host.Frame();
        Assert.Empty(journal);

        // Creation happens once: the second activation adds only an enabled entry. No frame runs
        // here, so no first run is expected.
        panel!.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(["p:created", "p:enabled", "p:disabled", "p:enabled"], journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_another()
    {
        var journal = new List<string>();
        var test = new TestGame(("S", s =>
        {
            s.Root("Bad").Add<Throwing>();
            s.Root("Good").Add(new Journal { Entries = journal, Label = "g" });
        }
        )).Start();

        test.Host.RunFrames(3);

        // "Bad" is built before "Good". Three errors for three frames also show that a behaviour
        // that threw is called again in the next frame.
        Assert.Equal(3, journal.Count(e => e == "g:frame"));
        Assert.Equal(3, test.Log.Errors.Count(e => e.Contains("Throwing") && e.Contains("'Bad'")));
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken binding");
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? zone = null;
        RemoveThenRead? remover = null;
        var test = new TestGame(("S", s =>
        {
            zone = s.Root("Zone", "Checkpoint");
            zone.CreateChild("Flag");
            zone.Add(new Journal { Entries = journal, Label = "z" });
            remover = s.Root("Player").Add(new RemoveThenRead());
            remover.Zone = zone;
        }
        )).Start();

        test.Host.Frame();

        Assert.Equal(("Checkpoint", 1, false), remover!.SeenAfterRemove);
        Assert.True(zone!.IsDestroyed);
        Assert.Null(test.Game.FindObject("Zone"));
        // Only the closing calls matter here, so the journal's earlier entries are filtered out.
        Assert.Equal(["z:disabled", "z:removed"], journal.Where(e => e is "z:disabled" or "z:removed"));
    }

    private sealed class RemoveThenRead : Behaviour
    {
        public SceneObject? Zone;
        public (string, int, bool) SeenAfterRemove;

        protected override void OnFirstRun()
        {
            // The tuple is read right after Remove, in the same call, to show that the tag, the
            // child and the undestroyed state outlast it until the frame ends.
            Zone!.Remove();
            SeenAfterRemove = (Zone.Tag, Zone.Children.Count, Zone.IsDestroyed);
        }
    }
}
