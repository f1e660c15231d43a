/*
 * Tests the monkey autoplay on two levels. The first class plays seeds through a headless
 * GameSession that has a data directory of its own, then judges each run by its exit code, its
 * trace lines and the session's device. The second class builds a tiny scene for each rule, steps
 * a MonkeyAutoplay from the host's before-frame hook, and checks the final status, the detail text
 * and the game time of the stop. Small behaviours in those scenes act at set game times, so the
 * expected stop times follow from these numbers.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;
using Roadhaul.Tests.Physics;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Autoplay;

/// <summary>The monkey through the real session: it plays every scene for minutes and one seed is one run.</summary>
public sealed class MonkeyRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the runs inside one case
    /// share this directory and separate cases do not.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-monkey-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs a seed headless; progress "open" starts from a save with every level and course open.</summary>
    private (int Exit, string[] Trace, GameSession Session) Run(string name, string plan, bool open = false)
    {
        // The name picks both the data directory and the trace file. Two runs in one test need
        // different names, or the second would start from what the first one saved.
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        if (open)
        {
            // Written before the session is built, so the progress is on disk when the settings
            // are first needed.
            File.WriteAllText(Path.Combine(data, "settings.json"),
                """{ "GetInfo": 1, "UserInfo": 1, "UserName": "Ada", "Coins": 1000, "levels": 6, "levels1": 10 }""");
        }
        var trace = Path.Combine(_dir, name + ".jsonl");
        // The `!` holds only while Parse accepts these arguments, so the plan passed in has to be
        // a valid one.
        var options = Cli.Parse(["--headless", "--autoplay", plan, "--data-dir", data, "--trace", trace], TextWriter.Null, out _)!;
        var session = new GameSession(options, TextWriter.Null) { Autoplay = AutoplayPlans.TryCreate(plan, out _) };
        int exit;
        using (session)
        {
            exit = GameHost.RunHeadless(session);
            // Finish takes the host's exit code and returns the one the tests judge. Both calls
            // stay inside the using block, while the session is still alive.
            exit = session.Finish(exit);
        }
        // The trace is read only after the using block has disposed the session. Callers get that
        // disposed session too, and should read only plain state from it, such as Device.
        return (exit, File.ReadAllLines(trace), session);
    }

    /// <summary>
    /// Single throws unless exactly one line matches, so a test that calls this also checks that
    /// the run reported its result once.
    /// </summary>
    private static string Result(string[] trace) => trace.Single(l => l.Contains("\"event\":\"autoplay\"", StringComparison.Ordinal));

    /// <summary>
    /// Two seeds start with an empty data directory and two from the save with everything open, so
    /// both kinds of progress get played.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(12, true)]
    [InlineData(41, true)]
    public void A_seed_plays_from_the_splash_into_the_levels_for_minutes_without_breaking_anything(int seed, bool open)
    {
        // Seed 3 gives the plan "monkey:3:150", which is 150 game seconds.
        var (exit, trace, session) = Run($"s{seed}", $"monkey:{seed}:150", open);

        // The result line serves as the failure message, so a failing seed shows the monkey's own
        // account and not just a wrong exit code.
        Assert.True(exit == Cli.ExitOk, Result(trace));
        Assert.Contains("\"result\":\"done\"", Result(trace));
        // Reaching either scene is enough, since the seed decides which way the run goes.
        Assert.Contains(trace, l => l.Contains("\"name\":\"GamePlay\"", StringComparison.Ordinal) || l.Contains("\"name\":\"Mode2\"", StringComparison.Ordinal));
        // Both texts must be on the same line: a vehicle event that itself says released.
        Assert.Contains(trace, l => l.Contains("\"event\":\"vehicle\"", StringComparison.Ordinal) && l.Contains("\"released\":true", StringComparison.Ordinal));
        // It neither quits nor opens the store or the policy page.
        Assert.False(session.Device.IsQuitRequested);
        Assert.Empty(session.Device.OpenedUrls);
    }

    [Fact]
    public void One_seed_plays_the_same_run_to_the_byte_and_another_seed_does_not()
    {
        // Each run has its own name and so an empty data directory. With a shared one, settings
        // left by the first run could make the same seed play differently.
        var (_, first, _) = Run("a", "monkey:5:90");
        var (_, again, _) = Run("b", "monkey:5:90");
        var (_, other, _) = Run("c", "monkey:6:90");

        // Compares the traces line by line and in order. The first two runs differ in directory
        // and in real time, so either of these leaking into the trace would fail here.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Contains("\"t\":90.000", Result(first));
    }

    /// <summary>
    /// Without a time the plan falls back to 300 seconds. A negative seed and a fractional time are
    /// both accepted.
    /// </summary>
    [Theory]
    [InlineData("monkey:7", 7, 300)]
    [InlineData("monkey:-3:12.5", -3, 12.5)]
    public void The_plan_reads_a_seed_and_game_seconds(string plan, int seed, double seconds)
    {
        var monkey = Assert.IsType<MonkeyAutoplay>(AutoplayPlans.TryCreate(plan, out _));
        Assert.Equal(seed, monkey.Seed);
        // Plan is the full form: "monkey:7" comes back as "monkey:7:300". Invariant formatting
        // keeps 12.5 from turning into "12,5" on a machine with a decimal comma.
        Assert.Equal(FormattableString.Invariant($"monkey:{seed}:{seconds}"), monkey.Plan);
    }

    /// <summary>
    /// Covers a seed that is missing, empty or not a number, a time that is zero, negative or not a
    /// number, and one field too many.
    /// </summary>
    [Theory]
    [InlineData("monkey")]
    [InlineData("monkey:")]
    [InlineData("monkey:x")]
    [InlineData("monkey:1:0")]
    [InlineData("monkey:1:-5")]
    [InlineData("monkey:1:ten")]
    [InlineData("monkey:1:5:9")]
    public void A_bad_seed_or_time_is_refused(string plan)
    {
        // A refusal is a null plan together with a message, not an exception.
        Assert.Null(AutoplayPlans.TryCreate(plan, out var error));
        Assert.Contains("bad argument", error);
    }
}

/// <summary>Each invariant against a tiny scene that breaks it, with the monkey playing on top.</summary>
public sealed class MonkeyInvariantTests
{
    /// <summary>
    /// Plays the test's game with a fresh monkey and returns how it ended, what it said and the
    /// game time at that moment.
    /// </summary>
    private static (AutoplayStatus Status, string? Detail, double At) Play(TestGame test, double seconds, int seed = 1)
    {
        var monkey = new MonkeyAutoplay(seed, seconds);
        var status = AutoplayStatus.Running;
        test.Host.BeforeFrame = () =>
        {
            // Once the monkey has reported an end it is not stepped again, so the first final
            // status is the one returned.
            if (status == AutoplayStatus.Running)
            {
                status = monkey.Step(test.Game);
            }
        };
        // The frame limit is the monkey's time at 60 frames a second plus 120 spare frames: 40 s
        // gives 2520. It bounds the wait if the monkey never reports an end.
        test.Host.RunUntil(() => status != AutoplayStatus.Running, (int)(seconds * 60) + 120);
        return (status, monkey.Detail, test.Game.Clock.Time);
    }

    /// <summary>
    /// The root panel fills the screen but lets touches through, so only what a test adds on top
    /// decides what can be pressed.
    /// </summary>
    private static SceneObject Canvas(SceneBuilder s) => s.Root("Canvas").Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false }).Owner;

    /// <summary>
    /// The name is also the label, and only x varies. A button without an action still counts as
    /// something to press, which the soft-lock test relies on.
    /// </summary>
    private static UiButton Button(SceneObject parent, string name, float x, Action? onClick = null)
    {
        var button = parent.CreateChild(name).Add(new UiButton { Rect = UiRect.At(Vector2.Zero, x, 300, 160, 80), Label = name });
        if (onClick is not null)
        {
            button.OnClick(onClick);
        }
        return button;
    }

    /// <summary>Runs an action once, after a number of game seconds.</summary>
    private sealed class After : Behaviour
    {
        public double Seconds { get; init; }
        public Action<Game> Act { get; init; } = _ => { };
        private bool _done;

        protected override void OnFrame()
        {
            // Acts on the first frame whose clock has reached Seconds, so it can be up to a frame
            // late.
            if (!_done && Game.Clock.Time >= Seconds)
            {
                // Set before the call, so an action that throws is not run again on the next
                // frame.
                _done = true;
                Act(Game);
            }
        }
    }

    /// <summary>
    /// Throws from the place that Where names: OnFrame once the clock passes 2 s, or a sequence
    /// started on the first run. With "click" it does nothing, and the button's handler throws
    /// instead.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        public string Where { get; init; } = "frame";

        protected override void OnFirstRun()
        {
            if (Where == "sequence")
            {
                // Sequences are started by method name. The same name turns up in the expected
                // message as "sequence Breaks", so renaming the method means changing that text.
                StartSequence(nameof(Breaks));
            }
        }

        protected override void OnFrame()
        {
            if (Where == "frame" && Game.Clock.Time > 2)
            {
                throw new InvalidOperationException("the gearbox fell out");
            }
        }

        public IEnumerable<Wait> Breaks()
        {
            // The wait puts the exception in a later resume of the sequence, not in the call that
            // starts it.
            yield return Wait.ForSeconds(2);
            throw new InvalidOperationException("the gearbox fell out");
        }
    }

    [Theory]
    [InlineData("frame", "Unhandled exception in Frame of Faulty on 'Faulty': System.InvalidOperationException: the gearbox fell out")]
    [InlineData("sequence", "Unhandled exception in sequence Breaks of Faulty on 'Faulty': System.InvalidOperationException: the gearbox fell out")]
    [InlineData("click", "Unhandled exception in click handler of 'Horn': System.InvalidOperationException: the gearbox fell out")]
    public void An_exception_that_escapes_game_code_fails_the_run_with_its_first_line(string where, string expected)
    {
        var test = new TestGame(("Scene", s =>
        {
            var canvas = Canvas(s);
            // In the other two cases Horn has no handler, so the only exception comes from Faulty.
            // In the click case nothing throws until the monkey presses Horn, and the 60 s below
            // give it time to do so.
            Button(canvas, "Horn", 100, where == "click" ? () => throw new InvalidOperationException("the gearbox fell out") : null);
            s.Root("Faulty").Add(new Faulty { Where = where });
        }
        )).Start();

        var (status, detail, _) = Play(test, 60);

        Assert.Equal(AutoplayStatus.Failed, status);
        // EndsWith also proves that nothing, such as a stack trace, follows the exception's first
        // line. The detail opens with the seed, which is needed to play the run again.
        Assert.EndsWith("exception: " + expected, detail);
        Assert.StartsWith("seed 1, ", detail);
    }

    /// <summary>
    /// The number is the game time at which the run must fail, and null means it must reach its
    /// end. For "sequence" that is 20 s of waiting plus the 10 s limit, so 30.
    /// </summary>
    public static TheoryData<string, double?> Locks => new()
    {
        // Nothing on the screen at all: stuck after ten seconds.
        { "empty", 10 },
        // Its only button under a panel that blocks touches.
        { "covered", 10 },
        // A sequence holds the screen for twenty seconds first; then nothing is left.
        { "sequence", 30 },
        // A button stays pressable, so the run goes on to its end.
        { "button", null },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_screen_with_nothing_to_do_for_ten_seconds_is_a_soft_lock(string kind, double? stuckAt)
    {
        var test = new TestGame(("Scene", s =>
        {
            var canvas = Canvas(s);
            if (kind is "covered" or "button")
            {
                Button(canvas, "Lonely", 100);
            }
            if (kind == "covered")
            {
                // Added after the button so that it lies over it and takes its touches.
                canvas.CreateChild("Shade").Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = true });
            }
            if (kind == "sequence")
            {
                s.Root("Cutscene").Add<Cutscene>();
            }
        }
        )).Start();

        // Forty seconds leave room for the latest expected stop, at 30, and take the "button" case
        // well past the ten-second limit.
        var (status, detail, at) = Play(test, 40);

        if (stuckAt is { } expected)
        {
            Assert.Equal(AutoplayStatus.Failed, status);
            Assert.Contains("soft-lock: for 10 s nothing could be pressed", detail);
            Assert.InRange(at, expected, expected + 0.5);
        }
        else
        {
            Assert.True(status == AutoplayStatus.Done, detail);
        }
    }

    /// <summary>Twenty seconds of a sequence with nothing on the screen.</summary>
    private sealed class Cutscene : Behaviour
    {
        protected override void OnFirstRun() => StartSequence(nameof(Plays));

        public IEnumerable<Wait> Plays()
        {
            yield return Wait.ForSeconds(20);
        }
    }

    [Fact]
    public void A_time_scale_other_than_one_fails_the_run()
    {
        var test = new TestGame(("Scene", s =>
        {
            // Gives the monkey something to press, so the time scale is the only rule that this
            // scene breaks.
            Button(Canvas(s), "Go", 100);
            s.Root("Slow").Add(new After { Seconds = 3, Act = g => g.Clock.TimeScale = 0.5f });
        }
        )).Start();

        var (status, detail, at) = Play(test, 20);

        Assert.Equal(AutoplayStatus.Failed, status);
        Assert.EndsWith("time scale: it is 0.5, not 1", detail);
        // A window of 0.1 s shows that the scale is checked while playing and not just when the 20
        // s are over.
        Assert.InRange(at, 3, 3.1);
    }

    [Theory]
    [InlineData(400, "coins: the stored Coins fell from 500 to 400")]
    [InlineData(900, null)]
    public void Coins_may_only_grow(int later, string? failure)
    {
        var test = new TestGame(("Scene", s =>
        {
            Button(Canvas(s), "Go", 100);
            // The two writes are a second apart so that the monkey sees 500 before the later
            // value. Written in one frame, the fall to 400 would go unseen.
            s.Root("Pay").Add(new After { Seconds = 1, Act = g => g.Settings.SetInt(Keys.Coins, 500) });
            s.Root("Spend").Add(new After { Seconds = 2, Act = g => g.Settings.SetInt(Keys.Coins, later) });
        }
        )).Start();

        var (status, detail, _) = Play(test, 5);

        if (failure is null)
        {
            Assert.True(status == AutoplayStatus.Done, detail);
            // A run that ends well reports the first and last amounts: 0 before the first write,
            // 900 after the second.
            Assert.Contains("coins 0 to 900", detail);
        }
        else
        {
            Assert.Equal(AutoplayStatus.Failed, status);
            Assert.EndsWith(failure, detail);
        }
    }

    public enum TruckCase
    {
        /// <summary>At rest, controls hidden, then shoved: the fault.</summary>
        ShovedWhileHidden,

        /// <summary>Controls hidden while it rolls: it coasts to rest under the hold, and then stays.</summary>
        CoastsToRestAfterHiding,

        /// <summary>Controls hidden, the scene places it at a marker far away and turns it.</summary>
        PlacedByTheScene,

        /// <summary>The scene glides it by writing its transform, as the training ground's end pose does.</summary>
        GlidedByTheScene,

        /// <summary>Shoved while the controls show: that is driving.</summary>
        ShovedWhileShown,
    }

    [Theory]
    [InlineData(TruckCase.ShovedWhileHidden, true)]
    [InlineData(TruckCase.CoastsToRestAfterHiding, false)]
    [InlineData(TruckCase.PlacedByTheScene, false)]
    [InlineData(TruckCase.GlidedByTheScene, false)]
    [InlineData(TruckCase.ShovedWhileShown, false)]
    public void The_truck_stays_put_while_its_controls_are_hidden_apart_from_the_scenes_own_moves(TruckCase kind, bool fails)
    {
        // Declared outside the builder because the coasting case hides this object from an action
        // that runs much later.
        SceneObject? controls = null;
        var scene = new PhysicsScene(p =>
        {
            var truck = TruckPrefab.CreateTruck(tag: "Player");
            p.Builder.AddRoot(truck);
            var canvas = Canvas(p.Builder);
            Button(canvas, "Horn", 560);
            controls = canvas.CreateChild("Game_controller");
            controls.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
            truck.Get<TruckInput>()!.Controls = controls.Add(new DrivingControls());
            // The controls start visible in just two cases, and the coasting case hides them at
            // 2.5 s. In the other three they are hidden from the start.
            controls.SetActive(kind is TruckCase.CoastsToRestAfterHiding or TruckCase.ShovedWhileShown);
            var body = truck.Get<Rigidbody>()!;
            // Present in each case but idle by default, since From starts at double.MaxValue. Only
            // the cases that set a window make it push.
            var shove = p.Root("Shove", Vector3.Zero).Add(new Shove { Body = body });
            switch (kind)
            {
                case TruckCase.ShovedWhileHidden or TruckCase.ShovedWhileShown:
                    shove.From = 4;
                    shove.Until = 5;
                    break;
                case TruckCase.CoastsToRestAfterHiding:
                    // Rolling at speed when the controls hide; a light hold takes seconds to stop it.
                    shove.From = 0.5;
                    shove.Until = 2.5;
                    p.Root("Pause", Vector3.Zero).Add(new After
                    {
                        Seconds = 2.5,
                        Act = _ =>
                        {
                            controls.SetActive(false);
                            // The drag is set in the same action that hides the controls, so the
                            // truck starts to slow down at the moment the rule begins to apply.
                            body.Drag = 2;
                        },
                    });
                    break;
                case TruckCase.PlacedByTheScene:
                    p.Root("Place", Vector3.Zero).Add(new After
                    {
                        Seconds = 4,
                        Act = _ =>
                        {
                            // The transform and the body get the same target, so the two agree on
                            // where the truck is.
                            truck.Transform.Position = new Vector3(30, 0, -40);
                            body.MovePosition(new Vector3(30, 0, -40));
                            body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f));
                        },
                    });
                    break;
                case TruckCase.GlidedByTheScene:
                    // Writes only the transform and leaves the body alone, unlike the placing case
                    // above.
                    p.Root("Glide", Vector3.Zero).Add(new Glide { Truck = truck, From = 4, Until = 7 });
                    break;
            }
        }, frameDelta: 1f / 60f);
        // This is the live body, not a copy of its start. Read after the play, start.Position is
        // where the truck ended up.
        var start = scene.Game.FindObject("Truck")!.Get<Rigidbody>()!;

        // The last scripted motion ends at 7 s, so 14 s leave time for any later creeping to be
        // noticed.
        var (status, detail, at) = Play(scene.Test, 14);

        if (fails)
        {
            Assert.Equal(AutoplayStatus.Failed, status);
            Assert.Contains("truck: it moved", detail);
            Assert.Contains("while its driving controls were hidden", detail);
            // The shove runs from 4 to 5 s. The failure must fall inside it or within half a
            // second after it.
            Assert.InRange(at, 4, 5.5);
        }
        else
        {
            Assert.True(status == AutoplayStatus.Done, detail);
            // Keeps the coasting case from passing for nothing: the truck must have ended more
            // than 5 units from the origin, so it really was rolling.
            Assert.True(kind != TruckCase.CoastsToRestAfterHiding || start.Position.Length() > 5, $"the truck only got to {start.Position}");
        }
    }

    /// <summary>Pushes the body forward with a large force between two game times.</summary>
    private sealed class Shove : Behaviour
    {
        public Rigidbody Body { get; init; } = null!;
        public double From { get; set; } = double.MaxValue;
        public double Until { get; set; }

        protected override void OnFixedStep()
        {
            // From is included and Until is not. The defaults, double.MaxValue and 0, make an
            // empty window.
            if (Game.Clock.Time >= From && Game.Clock.Time < Until)
            {
                // Forward is -Z turned by the body's rotation, so the push follows the truck if it
                // turns. It is added on each fixed step in the window.
                Body.AddForce(Vector3.Transform(-Vector3.UnitZ, Body.Rotation) * 60_000);
            }
        }
    }

    /// <summary>Moves the object along +X by writing its transform every frame between two game times.</summary>
    private sealed class Glide : Behaviour
    {
        public SceneObject Truck { get; init; } = null!;
        public double From { get; init; }
        public double Until { get; init; }

        protected override void OnFrame()
        {
            if (Game.Clock.Time >= From && Game.Clock.Time < Until)
            {
                // Three units a second, scaled by the frame's length: from 4 to 7 s that makes
                // about 9 units at whatever frame rate.
                Truck.Transform.Position += new Vector3(3 * Game.Clock.DeltaTime, 0, 0);
            }
        }
    }
}
