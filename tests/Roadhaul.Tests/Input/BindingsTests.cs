/*
 * Checks that key and pad bindings can be changed, refuse conflicts, survive in a settings file
 * and reach the running game, and that look sensitivity and inversion scale the camera turn. The
 * binding tests work either on a bare InputBindings table or in a live scene, where a BeforeFrame
 * callback sets the keys and stepped frames carry them to the truck or walker. The file tests
 * share a temporary directory and a message list, and their Open helper attaches fresh bindings to
 * a store there, so a second call acts as a new launch. The look tests run one frame per device
 * and compare the turn with a worked product.
 */
using System.Numerics;
using Roadhaul.Controls;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Tests.Physics;
using Roadhaul.Tests.Vehicles;

namespace Roadhaul.Tests.Input;

public sealed class BindingsTests
{
    [Fact]
    public void A_rebound_key_drives_and_the_old_one_no_longer_does()
    {
        var s = new TruckScene(frameDelta: 1f / 60f, build: p =>
        {
            var root = p.Root("Game_controller", Vector3.Zero);
            root.Add(new UiPanel { BlocksInput = false });
            root.Add(new DrivingControls());
        });
        s.Truck.Owner.Add(new TruckInput());
        s.Scene.Steps(1);
        var input = s.Scene.Game.Input;
        // Slot 0 held W, so binding H there replaces it, while slot 1 keeps the Up arrow that the
        // last part of the test relies on.
        Assert.True(input.Bindings.TryBindKey(GameActions.Throttle, 0, Key.H, out _));
        Assert.True(input.Bindings.TryBindKey(GameActions.Handbrake, 0, Key.J, out _));

        // The callback runs ahead of the stepped frames, so W is held while they run. Zero
        // throttle then means the key has lost its action, not that it was never pressed.
        s.Scene.Test.Host.BeforeFrame = () => input.SetKey(Key.W, true);
        s.Scene.Steps(2);
        Assert.Equal(0f, s.Truck.Throttle);

        s.Scene.Test.Host.BeforeFrame = () =>
        {
            // W must be released here, or H would not be shown to drive by itself.
            input.SetKey(Key.W, false);
            input.SetKey(Key.H, true);
            input.SetKey(Key.J, true);
        };
        s.Scene.Steps(2);
        Assert.Equal((1f, 1f), (s.Truck.Throttle, s.Truck.Handbrake));

        // The arrow key in the other slot still drives.
        s.Scene.Test.Host.BeforeFrame = () =>
        {
            input.SetKey(Key.H, false);
            input.SetKey(Key.Up, true);
        };
        s.Scene.Steps(2);
        Assert.Equal(1f, s.Truck.Throttle);
    }

    [Fact]
    public void A_rebound_key_walks_and_sprints()
    {
        WalkingCharacter? walker = null;
        var scene = new PhysicsScene(p =>
        {
            var person = p.Root("Driver", Vector3.Zero, "Player");
            walker = person.Add(new WalkingCharacter());
        }, frameDelta: 1f / 60f);
        var input = scene.Game.Input;
        // Only slot 0 changes. The pad call takes no slot and gives Sprint the A button in place
        // of its default pad buttons.
        Assert.True(input.Bindings.TryBindKey(GameActions.WalkForward, 0, Key.Home, out _));
        Assert.True(input.Bindings.TryBindPad(GameActions.Sprint, PadButton.A, out _));

        scene.Test.Host.BeforeFrame = () => input.SetKey(Key.W, true);
        scene.Test.Host.RunSeconds(0.5);
        // The small tolerance leaves room for the physics to settle the body a little without
        // counting that as walking.
        Assert.True(MathF.Abs(walker!.Transform.Position.Z) < 0.01f, "W no longer walks");

        scene.Test.Host.BeforeFrame = () =>
        {
            input.SetKey(Key.W, false);
            input.SetKey(Key.Home, true);
            input.SetPadButton(PadButton.A, true);
        };
        scene.Test.Host.RunSeconds(1);
        // Forward is towards negative Z, so one second of sprinting has to bring the position
        // below -2.
        Assert.True(walker.Transform.Position.Z < -2, "the new key walks forward");
        Assert.True(walker.IsSprinting);
    }

    /// <summary>
    /// A row names the action that asks, the key it asks for and the action expected to be reported
    /// as holder. Camera asking for W must be told Throttle, although WalkForward has W by default
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("Camera", Key.W, "Throttle")]       // a level key against a driving one
    [InlineData("Handbrake", Key.E, "EngineBelt")]
    [InlineData("WalkBack", Key.C, "Camera")]       // on foot against a level key
    [InlineData("Throttle", Key.F12, "Screenshot")] // the window's keys work everywhere
    public void A_key_another_action_has_is_refused_and_nothing_changes(string actionKey, Key key, string holderKey)
    {
        Assert.True(GameActions.Table.TryFind(actionKey, out var action));
        Assert.True(GameActions.Table.TryFind(holderKey, out var holder));
        var bindings = new InputBindings(GameActions.Table);
        var changes = 0;
        bindings.Changed += () => changes++;
        // This reference is kept so that the check below can demand the very same object. An equal
        // but rebuilt list would fail it, which is stricter than comparing the keys.
        var before = bindings.KeysOf(action);

        Assert.False(bindings.TryBindKey(action, 0, key, out var who));

        Assert.Equal(holder, who);
        Assert.Same(before, bindings.KeysOf(action));
        Assert.Contains(key, bindings.KeysOf(holder));
        // A refused attempt must not raise Changed, since listeners would otherwise react to a
        // change that did not happen.
        Assert.Equal(0, changes);
        Assert.True(bindings.IsDefault);
    }

    [Fact]
    public void Driving_and_walking_may_share_keys_but_not_with_what_both_use()
    {
        var bindings = new InputBindings(GameActions.Table);
        // Walking never happens while driving, so the handbrake's Space may walk too.
        Assert.True(bindings.TryBindKey(GameActions.WalkForward, 1, Key.Space, out _));
        Assert.True(bindings.TryBindPad(GameActions.Minimap, PadButton.B, out _)); // Sprint's B, on foot only
        // Recover works both in the truck and on foot, so it collides with both actions that now
        // have B. The out value names Minimap, not Sprint.
        Assert.False(bindings.TryBindPad(GameActions.Recover, PadButton.B, out var holder));
        Assert.Equal(GameActions.Minimap, holder);

        // A key moving between an action's own slots is not a conflict.
        Assert.True(bindings.TryBindKey(GameActions.Throttle, 0, Key.Up, out _));
        // Throttle started as W and Up. Putting Up in slot 0 drops W and empties slot 1, so one
        // key is left rather than Up twice.
        Assert.Equal([Key.Up], bindings.KeysOf(GameActions.Throttle));
    }

    [Fact]
    public void Reset_restores_every_default()
    {
        var bindings = new InputBindings(GameActions.Table);
        // A null key clears the slot: Pause goes from P and Escape to P alone. The pad call below
        // clears Camera's button in the same way.
        bindings.TryBindKey(GameActions.Pause, 1, null, out _);
        bindings.TryBindKey(GameActions.Recover, 0, Key.V, out _);
        bindings.TryBindPad(GameActions.Camera, null, out _);
        // Guards the test itself: had the three changes been refused, the checks after the reset
        // would pass without proving anything.
        Assert.False(bindings.IsDefault);

        bindings.ResetToDefaults();

        Assert.True(bindings.IsDefault);
        Assert.Equal([Key.P, Key.Escape], bindings.KeysOf(GameActions.Pause));
        Assert.Equal([PadButton.Y], bindings.PadsOf(GameActions.Camera));
    }

    [Fact]
    public void A_button_bound_to_an_action_follows_its_rebinding()
    {
        // Before the button belongs to any scene it already reports the default key and pad button
        // of its action.
        var button = new UiButton { Action = GameActions.Skip };
        Assert.Equal([Key.T], button.Shortcuts);
        Assert.Equal([PadButton.Back], button.PadShortcuts);

        var ui = new Desktop.UiFixture((scene, canvas) => canvas.CreateChild("Skip").Add(button));
        // The rebinding comes after the button is in the scene, so the button has to follow the
        // game's bindings as they are now and not a copy taken when it was added.
        ui.Input.Bindings.TryBindKey(GameActions.Skip, 0, Key.V, out _);
        ui.Tap(Key.T);
        Assert.Equal(0, button.ClickCount);
        ui.Tap(Key.V);
        ui.Tap(PadButton.Back);
        // V and Back give one click each. Rebinding the key leaves the pad shortcut alone.
        Assert.Equal(2, button.ClickCount);
    }
}

public sealed class BindingsFileTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests that run at the same time out of each other's files. The
    /// directory is not created here; a test that needs a file beforehand creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roadhaul-bindings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Receives messages from both the store and the bindings reader, so an empty list means that
    /// neither had anything to report.
    /// </summary>
    private readonly List<string> _log = [];

    private string FilePath => Path.Combine(_dir, BindingsFile.FileName);

    public void Dispose()
    {
        // A test can end without the directory ever having been made, and deleting a missing
        // directory throws.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Loads the file, if there is one, into new bindings and ties later changes to the store.
    /// Nothing but the directory and the log is shared between two calls, so what the second one
    /// sees must have come from disk.
    /// </summary>
    private (SettingsStore Store, InputBindings Bindings) Open()
    {
        var store = SettingsStore.Open(_dir, BindingsFile.FileName, "Key bindings", _log.Add);
        var bindings = new InputBindings(GameActions.Table);
        BindingsFile.Attach(store, bindings, _log.Add);
        return (store, bindings);
    }

    [Fact]
    public void A_rebinding_is_saved_whole_and_read_back()
    {
        var (store, bindings) = Open();
        Assert.False(store.IsDirty); // nothing to save until the player changes something
        bindings.TryBindKey(GameActions.Camera, 0, Key.V, out _);
        bindings.TryBindPad(GameActions.Recover, PadButton.DpadDown, out _);
        // Writes the pending changes now. Without it the second Open could run before the file
        // exists.
        store.Flush();

        var (_, again) = Open();
        Assert.Equal([Key.V], again.KeysOf(GameActions.Camera));
        Assert.Equal([PadButton.DpadDown], again.PadsOf(GameActions.Recover));
        // An action that was not touched must come back with its defaults too.
        Assert.Equal([Key.W, Key.Up], again.KeysOf(GameActions.Throttle));
        Assert.Empty(_log);
        Assert.Contains("\"Camera\": \"V\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // No temporary file may be left beside the settings once the write is done.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>Every action under the name it has always had in the file, with the keys the game comes with.</summary>
    private const string DefaultFile = """
        {
          "Throttle": "W Up",
          "Throttle.pad": "",
          "Brake": "S Down",
          "Brake.pad": "",
          "SteerLeft": "A Left",
          "SteerLeft.pad": "",
          "SteerRight": "D Right",
          "SteerRight.pad": "",
          "Handbrake": "Space",
          "Handbrake.pad": "RightShoulder",
          "Minimap": "M",
          "Minimap.pad": "LeftStick",
          "WalkForward": "W Up",
          "WalkForward.pad": "",
          "WalkBack": "S Down",
          "WalkBack.pad": "",
          "WalkLeft": "A Left",
          "WalkLeft.pad": "",
          "WalkRight": "D Right",
          "WalkRight.pad": "",
          "Sprint": "LeftShift RightShift",
          "Sprint.pad": "B LeftStick",
          "EngineBelt": "E",
          "EngineBelt.pad": "X",
          "Camera": "C",
          "Camera.pad": "Y",
          "Pause": "P Escape",
          "Pause.pad": "Start",
          "Skip": "T",
          "Skip.pad": "Back",
          "Next": "Enter",
          "Next.pad": "",
          "Recover": "R",
          "Recover.pad": "DpadUp",
          "Ghost": "G",
          "Ghost.pad": "",
          "Fullscreen": "F11",
          "Fullscreen.pad": "",
          "Screenshot": "F12",
          "Screenshot.pad": ""
        }
        """;

    [Fact]
    public void The_defaults_are_the_file_every_earlier_game_wrote()
    {
        // The raw string has no newline after its last brace while the written text ends with one,
        // hence the added newline. Line endings are made equal first so that the comparison holds
        // on each platform.
        Assert.Equal(DefaultFile + "\n", BindingsFile.ToJson(new InputBindings(GameActions.Table)).ReplaceLineEndings("\n"));

        Directory.CreateDirectory(_dir);
        // One entry is altered so that the load can be told apart from a file that was ignored:
        // Camera must be V, and the other actions must match their defaults.
        File.WriteAllText(FilePath, DefaultFile.Replace("\"Camera\": \"C\"", "\"Camera\": \"V\"", StringComparison.Ordinal));
        var (_, bindings) = Open();
        Assert.Empty(_log);
        Assert.Equal([Key.V], bindings.KeysOf(GameActions.Camera));
        Assert.All(GameActions.All.Where(a => a != GameActions.Camera), a => Assert.Equal(a.DefaultKeys, bindings.KeysOf(a)));
    }

    /// <summary>
    /// Each file starts with the same two good entries, V for Camera and DpadDown for Recover, so
    /// that one set of checks serves all rows. The truncated one breaks off inside the Pause
    /// string, after both good entries are complete.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // The case, the file, and what the one message says.
        { "truncated", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": "P Esc""", "is damaged" },
        { "wrong types", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": 5, "Skip": ["T"]}""", "'Pause' holds a number" },
        { "unknown action", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": "Home", "Jump": "Space"}""", "'Jump' is not an action" },
        { "unknown key name", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": "P Kp5", "Skip.pad": "Z"}""", "'Pause' names 'Kp5', which is not a key" },
        { "duplicate", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": "V", "Skip": "T T"}""", "V is given to both 'Camera' and 'Pause'" },
        { "too many", """{"Camera": "V", "Recover.pad": "DpadDown", "Pause": "P H G"}""", "at most 2" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_the_good_entries_and_the_rest_are_defaults(string what, string json, string message)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, json);

        var (store, bindings) = Open();

        // One message is expected even where a file has two bad entries, as with the number for
        // Pause and the list for Skip. The text is matched in part, so only the telling words are
        // fixed.
        Assert.Contains(message, Assert.Single(_log), StringComparison.Ordinal);
        Assert.Equal([Key.V], bindings.KeysOf(GameActions.Camera));
        Assert.Equal([PadButton.DpadDown], bindings.PadsOf(GameActions.Recover));
        var pause = bindings.KeysOf(GameActions.Pause);
        // Here Pause itself is valid and must be taken as Home; the fault lies in the Jump entry
        // alone.
        if (what == "unknown action")
        {
            Assert.Equal([Key.Home], pause);
            Assert.Equal("Space", store.GetString("Jump")); // kept as it was
        }
        else
        {
            // The bad entry is the default; with V taken by Camera, the default has nothing to give up.
            Assert.Equal([Key.P, Key.Escape], pause);
        }
        // Holds whether the row leaves Skip out, gives it a bad value or names T twice: the result
        // is a single T.
        Assert.Equal([Key.T], bindings.KeysOf(GameActions.Skip));
        Assert.Equal([PadButton.Back], bindings.PadsOf(GameActions.Skip));
        Assert.Equal([Key.W, Key.Up], bindings.KeysOf(GameActions.Throttle));
        // Loading must not rewrite the file, so the player's text is still there to repair. The
        // truncated case is left out of this check.
        if (what != "truncated")
        {
            Assert.Equal(json, File.ReadAllText(FilePath)); // untouched until a binding changes
        }
    }

    [Fact]
    public void A_default_that_the_file_gave_away_is_dropped_and_both_keep_working()
    {
        Directory.CreateDirectory(_dir);
        // W is a default of both Throttle and WalkForward, and neither is in the file. The
        // explicit entry wins, and each of the two falls back to its second default, Up.
        File.WriteAllText(FilePath, """{"Camera": "W"}""");
        var (_, bindings) = Open();
        Assert.Empty(_log);
        Assert.Equal([Key.W], bindings.KeysOf(GameActions.Camera));
        Assert.Equal([Key.Up], bindings.KeysOf(GameActions.Throttle));
        Assert.Equal([Key.Up], bindings.KeysOf(GameActions.WalkForward)); // the camera key works on foot too
    }
}

public sealed class LookSettingsTests
{
    /// <summary>
    /// The last two columns are the expected factors for yaw and pitch. Sensitivity scales both,
    /// while inversion turns only the sign of pitch: 0.5 inverted gives 0.5 and -0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f)]
    [InlineData(2f, false, 2f, 2f)]
    [InlineData(0.5f, true, 0.5f, -0.5f)]
    [InlineData(1f, true, 1f, -1f)]
    public void Sensitivity_and_invert_change_the_mouse_and_stick_look(float sensitivity, bool invert, float yawShare, float pitchShare)
    {
        (float Yaw, float Pitch) Turn(bool stick)
        {
            // Each call builds its own scene, so the mouse turn cannot carry over into the stick
            // measurement.
            ThirdPersonCamera? camera = null;
            var scene = new PhysicsScene(p =>
            {
                var person = p.Root("Driver", Vector3.Zero);
                camera = p.Root("Camera", new Vector3(0, 2, 4)).Add(new ThirdPersonCamera { Target = person, Pitch = 20 });
            }, frameDelta: 1f / 60f);
            var input = scene.Game.Input;
            input.LookSensitivity = sensitivity;
            input.InvertLook = invert;
            scene.Test.Host.BeforeFrame = () =>
            {
                if (stick)
                {
                    input.GamepadConnected = true;
                    input.RightStick = new Vector2(0.5f, -0.5f); // right and down
                }
                else
                {
                    input.MouseRightDown = true;
                    input.MouseDelta = new Vector2(8, 4); // right and down
                }
            };
            // One frame is enough, and more would add further turns to the expected values.
            scene.Test.Host.Frame();
            // The camera starts at pitch 20, so subtracting it leaves just the change. Yaw is
            // compared as it stands.
            return (camera!.Yaw, camera.Pitch - 20);
        }

        var mouse = Turn(stick: false);
        // At factor 1 the mouse gives 8 * 0.25 = 2 for yaw and 4 * 0.25 = 1 for pitch. At
        // sensitivity 2 that becomes 4 and 2.
        Assert.Equal(8 * 0.25f * yawShare, mouse.Yaw, 3);
        Assert.Equal(4 * 0.25f * pitchShare, mouse.Pitch, 3);
        var pad = Turn(stick: true);
        // The stick turn depends on the frame time: 0.5 * 160 / 60 is about 1.333 for a frame of
        // 1/60 s. Stick down is negative Y and mouse down is positive Y, yet both must give a
        // positive pitch change when not inverted.
        Assert.Equal(0.5f * 160 / 60 * yawShare, pad.Yaw, 3);
        Assert.Equal(0.5f * 160 / 60 * pitchShare, pad.Pitch, 3);
    }

    [Fact]
    public void Sensitivity_is_held_to_its_range()
    {
        var input = new InputState { LookSensitivity = 40 };
        Assert.Equal(InputState.MaxLookSensitivity, input.LookSensitivity);
        // NaN compares false with both limits, so an ordinary clamp would let it through. The
        // setter has to catch it and use 1.
        input.LookSensitivity = float.NaN;
        Assert.Equal(1f, input.LookSensitivity);
    }
}
