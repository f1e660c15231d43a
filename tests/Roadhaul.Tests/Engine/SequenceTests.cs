/*
 * Tests sequences started on a behaviour: when steps run, how waits meet frames, starting by name,
 * and what ends a sequence. Runner holds the iterators, which write to its own Steps and ResumedAt
 * lists, and the tests read those after stepping frames through the host. Several expected counts
 * rest on one rule: the first step runs inside the start call, so an iterator that yields
 * NextFrame has taken n + 1 steps after n frames.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

public class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Steps { get; } = [];
        public List<double> ResumedAt { get; } = [];

        public IEnumerator<Wait> WaitTwo()
        {
            Steps.Add("begin");
            yield return Wait.ForSeconds(2);
            // Game time, not a frame count, so the wait can be checked for different frame
            // lengths.
            ResumedAt.Add(Game.Clock.Time);
            Steps.Add("end");
        }

        /// <summary>
        /// This one and CheckpointDestroy are looked up by the string passed to StartSequence, so
        /// renaming either breaks the row that names it.
        /// </summary>
        public IEnumerator<Wait> LevelFail()
        {
            Steps.Add("LevelFail");
            yield return Wait.ForSeconds(1);
            Steps.Add("LevelFail done");
        }

        public IEnumerable<Wait> CheckpointDestroy()
        {
            Steps.Add("CheckpointDestroy");
            yield return Wait.ForSeconds(1);
            Steps.Add("CheckpointDestroy done");
        }

        /// <summary>
        /// Does not end by itself, so the number of entries tells how many steps it lived through.
        /// </summary>
        public IEnumerator<Wait> Forever(string name)
        {
            while (true)
            {
                Steps.Add(name);
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Throws()
        {
            Steps.Add("before throw");
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    private static (TestGame Test, Runner Runner) Scene(float dt = 1f / 60f)
    {
        Runner? runner = null;
        var test = new TestGame(dt, ("S", s => runner = s.Root("Truck").Add<Runner>()));
        test.Start();
        return (test, runner!);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (_, runner) = Scene();
        runner.StartSequence(runner.WaitTwo());
        Assert.Equal(["begin"], runner.Steps);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.07f)]
    [InlineData(0.3f)]
    public void A_wait_resumes_on_the_first_frame_at_or_after_it(float dt)
    {
        var (test, runner) = Scene(dt);
        test.Host.Frame();
        var startedAt = test.Game.Clock.Time;
        runner.StartSequence(runner.WaitTwo());

        var frames = 0;
        // The limit of 1000 frames keeps a wait that does not end from hanging the test; Single
        // then fails on the empty list.
        while (runner.ResumedAt.Count == 0 && frames++ < 1000)
        {
            test.Host.Frame();
        }

        // The wait may overshoot by less than one frame. At 0.3 s a frame, six frames give 1.8 s
        // and the seventh gives 2.1 s, inside the bounds of 2 and 2.3. The 1e-5 allows for
        // rounding in the summed clock.
        var waited = runner.ResumedAt.Single() - startedAt;
        Assert.True(waited >= 2 - 1e-5, $"resumed after only {waited} s");
        Assert.True(waited < 2 + dt - 1e-5, $"resumed a frame late, after {waited} s");
    }

    // 1/60 in single precision, one step down, falls a hair short: 120 such frames sum to about
    // 1.1e-7 s under 2 s. The wait still counts them as 2 s; without that tolerance the sequence would
    // resume a frame late.
    [Fact]
    public void Frames_that_sum_a_hair_short_of_the_wait_still_meet_it()
    {
        var dt = MathF.BitDecrement(1f / 60f);
        var (test, runner) = Scene(dt);
        test.Host.Frame();
        runner.StartSequence(runner.WaitTwo());
        // Guards the premise: the frames really are short of 2 s, worked out in double precision
        // so that rounding does not hide the gap.
        Assert.True(120 * (double)dt < 2);

        // After 119 frames about 1.98 s have passed, well outside the tolerance, so resuming there
        // would be too early.
        test.Host.RunFrames(119);
        Assert.Empty(runner.ResumedAt);
        test.Host.Frame();

        Assert.Single(runner.ResumedAt);
    }

    [Theory]
    [InlineData("LevelFail")] // declared as an enumerator
    [InlineData("CheckpointDestroy")] // declared as an enumerable
    public void Start_by_name_runs_the_named_method_and_an_unknown_name_starts_nothing(string name)
    {
        var (test, runner) = Scene();
        Assert.NotNull(runner.StartSequence(name));
        Assert.Null(runner.StartSequence("NoSuchSequence"));

        Assert.Equal([name], runner.Steps);
        Assert.Equal(1, test.Game.RunningSequenceCount);
        Assert.Contains(test.Log.Errors, e => e.Contains("NoSuchSequence"));
        test.Host.RunSeconds(1.1);
        Assert.Equal([name, name + " done"], runner.Steps);
    }

    [Fact]
    public void Stop_all_ends_every_sequence_of_that_behaviour_only()
    {
        Runner? a = null, b = null;
        var test = new TestGame(("S", s =>
        {
            a = s.Root("A").Add<Runner>();
            b = s.Root("B").Add<Runner>();
        }
        )).Start();
        a!.StartSequence(a.Forever("a1"));
        a.StartSequence(a.Forever("a2"));
        b!.StartSequence(b.Forever("b"));

        // Stopped before any frame has run, so each of a's sequences has only its first step,
        // while b has that and three frames.
        a.StopAllSequences();
        test.Host.RunFrames(3);

        Assert.Equal(["a1", "a2"], a.Steps);
        Assert.Equal(4, b.Steps.Count);
        Assert.Empty(a.RunningSequences);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_for_good_but_disabling_the_behaviour_does_not()
    {
        var (test, runner) = Scene();
        runner.StartSequence(runner.Forever("tick"));
        test.Host.Frame();

        runner.Enabled = false;
        test.Host.Frame();
        // One step at the start, one in the enabled frame and one in the disabled frame.
        Assert.Equal(3, runner.Steps.Count);

        runner.Owner.SetActive(false);
        test.Host.Frame();
        // Activating again must not revive the sequence, so the count stays at three through the
        // following frames.
        runner.Owner.SetActive(true);
        runner.Enabled = true;
        test.Host.RunFrames(3);

        Assert.Equal(3, runner.Steps.Count);
        Assert.Equal(0, test.Game.RunningSequenceCount);
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_sequences_of_its_children()
    {
        Runner? child = null;
        SceneObject? root = null;
        var test = new TestGame(("S", s =>
        {
            root = s.Root("Level");
            child = root.CreateChild("Zone").Add<Runner>();
        }
        )).Start();
        child!.StartSequence(child.Forever("tick"));

        // The runner's own object is not touched; it becomes inactive through its parent, and that
        // is enough.
        root!.SetActive(false);
        test.Host.RunFrames(2);

        Assert.Single(child.Steps);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_starts_nothing()
    {
        var (test, runner) = Scene();
        runner.Owner.SetActive(false);

        // Refused before the first step, so not even "begin" is noted.
        Assert.Null(runner.StartSequence(runner.WaitTwo()));
        Assert.Empty(runner.Steps);
        Assert.Contains(test.Log.Warnings, w => w.Contains("inactive"));
    }

    [Fact]
    public void An_exception_ends_only_that_sequence_and_is_logged_once_with_names()
    {
        var (test, runner) = Scene();
        runner.StartSequence(runner.Throws(), "Throws");
        runner.StartSequence(runner.Forever("other"));

        test.Host.RunFrames(4);

        var error = Assert.Single(test.Log.Errors);
        Assert.Contains("Runner", error);
        Assert.Contains("'Truck'", error);
        Assert.Contains("boom", error);
        // One step in the start call and one in each of four frames, including those after the
        // failure.
        Assert.Equal(5, runner.Steps.Count(s => s == "other"));
    }

    [Fact]
    public void A_sequence_on_an_object_that_survives_loads_keeps_running_across_a_load()
    {
        Runner? keeper = null, local = null;
        var test = new TestGame(
            ("First", s =>
            {
                var ads = s.Root("Ads");
                ads.SurvivesLoads = true;
                keeper = ads.Add<Runner>();
                local = s.Root("Local").Add<Runner>();
            }
        ),
            ("Second", _ => { }
        )).Start();
        keeper!.StartSequence(keeper.Forever("keep"));
        local!.StartSequence(local.Forever("local"));

        test.Game.LoadScene("Second");
        test.Host.RunFrames(3);

        Assert.Equal("Second", test.Game.ActiveScene!.Name);
        // One step at the start and one in each of three frames, with none lost to the load.
        Assert.Equal(4, keeper.Steps.Count);
        Assert.Equal(2, local.Steps.Count); // its start, and the frame whose end performed the load
        Assert.True(local.Owner.IsDestroyed);
        Assert.False(keeper.Owner.IsDestroyed);
    }
}
