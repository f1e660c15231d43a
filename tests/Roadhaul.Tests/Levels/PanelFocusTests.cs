/*
 * Checks that directional input moves the UI focus between neighbouring buttons while a level
 * runs. Showing starts a story or training level, activates one panel and lets a frame lay it out;
 * FocusOn then tabs to the starting button, and Tap sends each key, d-pad or stick move through
 * the host's frame loop. The tests read the result by the name of the focused button's owner. A
 * last test has no panel open and expects the arrow keys to leave the focus where it is.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;

namespace Roadhaul.Tests.Levels;

/// <summary>
/// The level panels with buttons side by side, played through the frame loop while the truck is in
/// the scene: the arrow keys, the d-pad and the stick move the focus along a row and back.
/// </summary>
public class PanelFocusTests
{
    /// <summary>
    /// Pairs a game with its host, so that the helpers below work the same for both kinds of level.
    /// </summary>
    private sealed record Level(Game Game, HeadlessHost Host);

    /// <summary>
    /// "is var t" always matches and only names the scene inside the expression, so the null arm is
    /// never reached.
    /// </summary>
    private static Level Story() => GamePlaySceneTests.StoryScene(4) is var t ? new Level(t.Game, t.Host) : null!;

    private static Level Training() => new TrainingGroundGame(3) is var t ? new Level(t.Game, t.Host) : null!;

    /// <summary>Shows the panel as its own sequence would, a second into the level, and lets a frame lay it out.</summary>
    private static Level Showing(string scene, string panel)
    {
        var level = scene == "story" ? Story() : Training();
        level.Host.RunSeconds(1);
        var shown = level.Game.FindObject(panel);
        Assert.True(shown is not null, $"no '{panel}'");
        shown.SetActive(true);
        level.Host.Frame();
        Assert.NotNull(level.Host.Loop.Player);
        return level;
    }

    /// <summary>
    /// Presses in one frame and releases in the next, so that the following Tap counts as a new
    /// press and not as a held one. The default arm pushes the stick left, so "StickLeft" lands
    /// there, as would a misspelt name.
    /// </summary>
    private static void Tap(Level level, string how)
    {
        var input = level.Game.Input;
        Action down = how switch
        {
            "Right" => () => input.TapKey(Key.Right),
            "Left" => () => input.TapKey(Key.Left),
            "Tab" => () => input.TapKey(Key.Tab),
            "DpadRight" => () => input.SetPadButton(PadButton.DpadRight, true),
            "DpadLeft" => () => input.SetPadButton(PadButton.DpadLeft, true),
            "StickRight" => () => input.LeftStick = new Vector2(1, 0),
            _ => () => input.LeftStick = new Vector2(-1, 0),
        };
        level.Host.BeforeFrame = down;
        level.Host.Frame();
        // Releases the whole set of pad inputs, whichever was used; the keys need no release here
        // because TapKey is used for them.
        level.Host.BeforeFrame = () =>
        {
            input.SetPadButton(PadButton.DpadRight, false);
            input.SetPadButton(PadButton.DpadLeft, false);
            input.LeftStick = Vector2.Zero;
        };
        level.Host.Frame();
        // Left in place, the hook would go on resetting the pad and stick in later frames.
        level.Host.BeforeFrame = null;
    }

    private static string? Focused(Level level) => level.Game.Ui!.Focused?.Owner.Name;

    /// <summary>
    /// Checks before each Tab, so a button that already has the focus costs no key press. The limit
    /// of 20 turns an unreachable button into a failed assertion that names where the focus ended,
    /// instead of an endless loop.
    /// </summary>
    private static void FocusOn(Level level, string name)
    {
        for (var i = 0; i < 20 && Focused(level) != name; i++)
        {
            Tap(level, "Tab");
        }
        Assert.Equal(name, Focused(level));
    }

    [Theory]
    [InlineData("story", "Fail_Panel", "FailRestart", "FailHome")]
    [InlineData("story", "Pause_panel", "PauseRestart", "PauseHome")]
    [InlineData("story", "Pause_panel", "MusicButton", "SoundButton")]
    [InlineData("story", "Pause_panel", "SteeringButton", "ArrowsButton")]
    [InlineData("story", "Complete_panel", "CompleteRestart", "CompleteHome")]
    [InlineData("training", "Pause_panel", "Restart", "Home")]
    [InlineData("training", "Pause_panel", "MusicButton", "SoundButton")]
    [InlineData("training", "Complete_panel", "Restart", "Home")]
    public void Right_moves_the_focus_along_a_row_of_buttons_and_left_brings_it_back(string scene, string panel, string left, string right)
    {
        var level = Showing(scene, panel);
        FocusOn(level, left);

        Tap(level, "Right");
        Assert.Equal(right, Focused(level));
        Tap(level, "Left");
        Assert.Equal(left, Focused(level));
    }

    [Theory]
    [InlineData("DpadRight", "DpadLeft")]
    [InlineData("StickRight", "StickLeft")]
    public void The_pad_moves_the_focus_on_the_job_failed_panel_too(string right, string left)
    {
        var level = Showing("story", "Fail_Panel");
        FocusOn(level, "FailRestart");

        Tap(level, right);
        Assert.Equal("FailHome", Focused(level));
        Tap(level, left);
        Assert.Equal("FailRestart", Focused(level));
    }

    [Fact]
    public void While_driving_the_arrow_keys_steer_and_leave_the_focus_alone()
    {
        var level = Story();
        level.Host.RunSeconds(66); // the opening is over: the pause, view and engine buttons show
        // Gives some button the focus first; with none focused, the comparison below would hold as
        // null against null and prove nothing.
        Tap(level, "Tab");
        var focused = Focused(level);
        Assert.NotNull(focused);

        Tap(level, "Right");
        Assert.Equal(focused, Focused(level));
    }
}
