/*
 * Checks sequences that yield other sequences: the order and frame of each step, stopping, deep
 * nesting and failure. Scene builds a game with one Runner on a truck; Runner.Run starts a
 * sequence and fixes the frame that Mark counts from. For timing, a short text script is parsed
 * into nodes and played in two forms, Nested handing children to the engine and Copied running
 * them inline, and both must leave the same steps. The other tests write their iterators as local
 * functions, some with notes in finally blocks, so that Steps also shows the order in which
 * iterators end.
 */
using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

/// <summary>A sequence that yields <see cref="Wait.For(IEnumerator{Wait})"/> runs the other one to its end, then goes on.</summary>
public class NestedSequenceTests
{
    // A quarter second a frame keeps the waits on whole frames.
    private const float Dt = 0.25f;

    private sealed class Runner : Behaviour
    {
        private long _startFrame;

        public List<string> Steps { get; } = [];

        public Sequence? Run(IEnumerator<Wait> steps, string? name = null)
        {
            // Set before the start, because the first step runs inside StartSequence and may call
            // Mark at once; set afterwards, that step would count from a stale frame.
            _startFrame = Game.Clock.FrameCount;
            return StartSequence(steps, name);
        }

        /// <summary>Records <paramref name="name"/> with the frame it ran in, counted from the start.</summary>
        public void Mark(string name) => Steps.Add($"{name}@{Game.Clock.FrameCount - _startFrame}");

        public void Note(string text) => Steps.Add(text);
    }

    /// <summary>
    /// Runs one frame before handing the runner out, so sequences start in a game already under
    /// way. The empty scene "Other" is there for the test that stops a sequence by loading a scene.
    /// </summary>
    private static (TestGame Test, Runner Runner) Scene()
    {
        Runner? runner = null;
        var test = new TestGame(Dt, ("S", s => runner = s.Root("Truck").Add<Runner>()), ("Other", _ => { }));
        test.Start();
        test.Host.Frame();
        return (test, runner!);
    }

    // A script: a word marks a step, "1.5s" waits 1.5 s, "frame" waits for the next frame and
    // "[ ... ]" is a sequence of its own that the enclosing one runs.
    private abstract record Node;

    private sealed record MarkNode(string Name) : Node;

    private sealed record WaitNode(Wait Wait) : Node;

    private sealed record ChildNode(IReadOnlyList<Node> Body) : Node;

    /// <summary>
    /// Brackets get spaces around them so that "[b" splits into "[" and "b". ParseBody stops at a
    /// "]" it did not open, so tokens left over mean a stray closing bracket and fail the test.
    /// </summary>
    private static List<Node> Parse(string script)
    {
        var tokens = new Queue<string>(script.Replace("[", " [ ").Replace("]", " ] ").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var body = ParseBody(tokens);
        Assert.Empty(tokens);
        return body;
    }

    /// <summary>
    /// Reads up to the end or to a "]", which it leaves in the queue for ParseChild to take. The
    /// two call each other, one level of recursion per bracket: "a [b] c" gives a mark, a child
    /// holding one mark, and a mark.
    /// </summary>
    private static List<Node> ParseBody(Queue<string> tokens)
    {
        var body = new List<Node>();
        while (tokens.TryPeek(out var token) && token != "]")
        {
            tokens.Dequeue();
            // The arms are tried in order. A word ending in s is a wait only if the rest is a
            // number, so "0.5s" waits half a second while "pass" is a mark. The "[" is already
            // dequeued, so ParseChild starts on the child's first token.
            body.Add(token switch
            {
                "[" => new ChildNode(ParseChild(tokens)),
                "frame" => new WaitNode(Wait.NextFrame),
                _ when token.EndsWith('s') && double.TryParse(token[..^1], CultureInfo.InvariantCulture, out var s) => new WaitNode(Wait.ForSeconds(s)),
                _ => new MarkNode(token),
            });
        }
        return body;
    }

    private static List<Node> ParseChild(Queue<string> tokens)
    {
        var body = ParseBody(tokens);
        Assert.Equal("]", tokens.Dequeue());
        return body;
    }

    private static IEnumerator<Wait> Nested(Runner runner, IReadOnlyList<Node> body)
    {
        foreach (var node in body)
        {
            switch (node)
            {
                case MarkNode mark:
                    runner.Mark(mark.Name);
                    break;
                case WaitNode wait:
                    yield return wait.Wait;
                    break;
                case ChildNode child:
                    // Calling Nested here only creates the child's iterator; its steps run when
                    // the engine pulls it.
                    yield return Wait.For(Nested(runner, child.Body));
                    break;
            }
        }
    }

    // The same script with each child's steps copied into its parent.
    private static IEnumerator<Wait> Copied(Runner runner, IReadOnlyList<Node> body)
    {
        foreach (var node in body)
        {
            switch (node)
            {
                case MarkNode mark:
                    runner.Mark(mark.Name);
                    break;
                case WaitNode wait:
                    yield return wait.Wait;
                    break;
                case ChildNode child:
                    var steps = Copied(runner, child.Body);
                    // The engine sees one flat sequence: the child's waits are passed on one by
                    // one, and when the child ends the parent goes on in the same MoveNext call.
                    // That makes this form the yardstick for the frames.
                    while (steps.MoveNext())
                    {
                        yield return steps.Current;
                    }
                    break;
            }
        }
    }

    private static List<string> Play(Func<Runner, IReadOnlyList<Node>, IEnumerator<Wait>> form, string script)
    {
        var (test, runner) = Scene();
        runner.Run(form(runner, Parse(script)));
        // Forty frames are 10 s, more than any script here needs, so a sequence still running
        // afterwards is stuck.
        test.Host.RunFrames(40);
        Assert.Equal(0, test.Game.RunningSequenceCount);
        return runner.Steps;
    }

    /// <summary>
    /// The number after @ is the frame. In the first row a and b run in the start call, and 1 s is
    /// four frames of 0.25 s, so c and d fall in frame 4 and e in frame 8. In the last row 0.3 s
    /// ends at frame 2 (0.5 s), and the next 0.3 s counts from there to 0.8 s, which is reached in
    /// frame 4; counted from 0.3 s it would end in frame 3.
    /// </summary>
    [Theory]
    [InlineData("a [b 1s c] d 1s e", "a@0 b@0 c@4 d@4 e@8")]
    [InlineData("a [] b", "a@0 b@0")] // a child that ends at once costs no frame
    [InlineData("a [b] [c] d frame e", "a@0 b@0 c@0 d@0 e@1")]
    [InlineData("a [b frame c] d", "a@0 b@0 c@1 d@1")]
    [InlineData("[a 0.5s [b 0.5s c] d] e", "a@0 b@2 c@4 d@4 e@4")]
    [InlineData("a 1s [b [c [d 0.25s e] f] g] h", "a@0 b@4 c@4 d@4 e@5 f@5 g@5 h@5")]
    [InlineData("[[[a]]] frame [[b frame]] c", "a@0 b@1 c@2")]
    [InlineData("a 0.3s [b 0.3s c]", "a@0 b@2 c@4")] // each wait counts from the frame it was yielded in
    public void A_nested_sequence_runs_its_steps_in_the_frames_copying_them_in_would(string script, string expected)
    {
        var nested = Play(Nested, script);

        Assert.Equal(expected.Split(' '), nested);
        Assert.Equal(Play(Copied, script), nested);
    }

    [Fact]
    public void An_enumerable_child_runs_too()
    {
        var (test, runner) = Scene();
        runner.Run(Parent());
        test.Host.RunFrames(8);

        Assert.Equal(["child@0", "child done@4", "parent@4"], runner.Steps);

        IEnumerator<Wait> Parent()
        {
            yield return Wait.For(Child());
            runner.Mark("parent");
        }

        IEnumerable<Wait> Child()
        {
            runner.Mark("child");
            yield return Wait.ForSeconds(1);
            runner.Mark("child done");
        }
    }

    /// <summary>
    /// Each value is one way to end the sequence from outside or from within. The test's switch
    /// acts on the first four, and Grandchild handles TheChildStoppingAll.
    /// </summary>
    public enum StopBy
    {
        StopCall,
        StopAll,
        DeactivatingTheObject,
        SceneLoad,
        TheChildStoppingAll,
    }

    [Theory]
    [InlineData(StopBy.StopCall)]
    [InlineData(StopBy.StopAll)]
    [InlineData(StopBy.DeactivatingTheObject)]
    [InlineData(StopBy.SceneLoad)]
    [InlineData(StopBy.TheChildStoppingAll)]
    public void Stopping_the_parent_stops_the_child_and_ends_both_innermost_first(StopBy way)
    {
        var (test, runner) = Scene();
        var sequence = runner.Run(Parent())!;
        test.Host.Frame();
        Assert.Equal(3, sequence.Depth);

        switch (way)
        {
            case StopBy.StopCall:
                sequence.Stop();
                break;
            case StopBy.StopAll:
                runner.StopAllSequences();
                break;
            case StopBy.DeactivatingTheObject:
                runner.Owner.SetActive(false);
                break;
            case StopBy.SceneLoad:
                test.Game.LoadScene("Other");
                break;
        }
        // Twelve frames are 3 s, longer than the grandchild's two waits together, so a sequence
        // that escaped the stop would get to its "went on" notes.
        test.Host.RunFrames(12);

        Assert.Equal(["parent", "child", "grandchild", "grandchild ends", "child ends", "parent ends"], runner.Steps);
        Assert.False(sequence.IsRunning);
        Assert.Equal(0, sequence.Depth);
        Assert.Equal(0, test.Game.RunningSequenceCount);

        IEnumerator<Wait> Parent()
        {
            try
            {
                runner.Note("parent");
                yield return Wait.For(Child());
                runner.Note("parent went on");
            }
            finally
            {
                runner.Note("parent ends");
            }
        }

        IEnumerator<Wait> Child()
        {
            try
            {
                runner.Note("child");
                yield return Wait.For(Grandchild());
                runner.Note("child went on");
            }
            finally
            {
                runner.Note("child ends");
            }
        }

        IEnumerator<Wait> Grandchild()
        {
            try
            {
                runner.Note("grandchild");
                yield return Wait.ForSeconds(1);
                // Here the stop comes from inside the running step, at the end of the first wait.
                // The step goes on to the next yield, and the sequence must not resume after it.
                if (way == StopBy.TheChildStoppingAll)
                {
                    runner.StopAllSequences();
                }
                yield return Wait.ForSeconds(1);
                runner.Note("grandchild went on");
            }
            finally
            {
                runner.Note("grandchild ends");
            }
        }
    }

    // An ending that puts away the truck it runs on, in a loop over what to put away: the rest of that
    // step still runs, and the loop is not pulled from under itself.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_that_deactivates_its_own_object_mid_loop_finishes_that_step(bool nested)
    {
        var (test, runner) = Scene();
        // A child of the truck, so deactivating the truck already makes it inactive; its own
        // ActiveSelf turns false only when the loop reaches it.
        var other = test.Game.FindObject("Truck")!.CreateChild("Trailer");
        runner.Run(nested ? Parent() : PutAway());
        test.Host.RunFrames(4);

        Assert.Empty(test.Log.Errors);
        Assert.Equal(["put away Truck", "put away Trailer", "step done", "put away ends"], runner.Steps);
        Assert.False(runner.Owner.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Equal(0, test.Game.RunningSequenceCount);

        IEnumerator<Wait> Parent()
        {
            yield return Wait.For(PutAway());
            runner.Note("parent went on");
        }

        IEnumerator<Wait> PutAway()
        {
            try
            {
                yield return Wait.NextFrame;
                foreach (var obj in new[] { runner.Owner, other })
                {
                    runner.Note($"put away {obj.Name}");
                    obj.SetActive(false);
                }
                runner.Note("step done");
                yield return Wait.NextFrame;
                runner.Note("went on after being stopped");
            }
            finally
            {
                runner.Note("put away ends");
            }
        }
    }

    [Fact]
    public void Deep_nesting_waits_at_the_bottom_and_unwinds_in_one_frame()
    {
        const int levels = 200;
        var (test, runner) = Scene();
        var sequence = runner.Run(Level(levels))!;

        // All 201 iterators, levels 200 down to 0, are entered within the start call.
        Assert.Equal(levels + 1, sequence.Depth);
        test.Host.RunFrames(3);
        Assert.Equal(["bottom@0"], runner.Steps);
        test.Host.Frame();

        // Two notes come from the bottom and one from each level. The wait ends in the fourth
        // frame, and the levels note themselves from 1 up to 200 in that same frame.
        Assert.Equal(levels + 2, runner.Steps.Count);
        Assert.Equal("bottom done@4", runner.Steps[1]);
        Assert.Equal("level 1@4", runner.Steps[2]);
        Assert.Equal($"level {levels}@4", runner.Steps[^1]);
        Assert.False(sequence.IsRunning);

        IEnumerator<Wait> Level(int n)
        {
            if (n == 0)
            {
                runner.Mark("bottom");
                yield return Wait.ForSeconds(1);
                runner.Mark("bottom done");
                yield break;
            }
            yield return Wait.For(Level(n - 1));
            runner.Mark($"level {n}");
        }
    }

    [Fact]
    public void A_failing_child_ends_its_parent_and_is_logged_once_under_the_parents_name()
    {
        var (test, runner) = Scene();
        runner.Run(Parent(), "LevelEnd");
        runner.StartSequence(Other());

        test.Host.RunFrames(8);

        var error = Assert.Single(test.Log.Errors);
        Assert.Contains("LevelEnd", error);
        Assert.Contains("'Truck'", error);
        Assert.Contains("boom", error);
        Assert.Equal(["child", "child ends", "parent ends"], runner.Steps.Where(s => !s.StartsWith("other", StringComparison.Ordinal)));
        // One step in the start call and one in each of eight frames: the failure does not disturb
        // another sequence on the same behaviour.
        Assert.Equal(9, runner.Steps.Count(s => s.StartsWith("other", StringComparison.Ordinal)));

        IEnumerator<Wait> Parent()
        {
            try
            {
                yield return Wait.For(Child());
                runner.Note("parent went on");
            }
            finally
            {
                runner.Note("parent ends");
            }
        }

        IEnumerator<Wait> Child()
        {
            try
            {
                runner.Note("child");
                yield return Wait.NextFrame;
                throw new InvalidOperationException("boom");
            }
            finally
            {
                runner.Note("child ends");
            }
        }

        IEnumerator<Wait> Other()
        {
            while (true)
            {
                runner.Note("other");
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_child_failing_in_its_first_step_fails_the_start_as_the_parent_would()
    {
        var (test, runner) = Scene();

        // The exception is raised while Run is still on the stack, yet it reaches the log and not
        // the caller.
        runner.Run(Parent(), "Opening");
        test.Host.RunFrames(2);

        Assert.Contains("Opening", Assert.Single(test.Log.Errors));
        Assert.Empty(runner.Steps);
        Assert.Equal(0, test.Game.RunningSequenceCount);

        IEnumerator<Wait> Parent()
        {
            yield return Wait.For(Child());
            runner.Note("parent went on");
        }

        static IEnumerator<Wait> Child()
        {
            throw new InvalidOperationException("boom");
#pragma warning disable CS0162 // the yield makes this an iterator
            yield break;
#pragma warning restore CS0162
        }
    }
}
