/*
 * Checks that the toggle buttons for music, sound and control scheme show the current choice
 * through label and colour. Scene starts either kind of level and returns the game, its host and
 * its settings store; a test sets the choice there or in the vehicle's control scheme, runs frames
 * and reads the buttons. The pause panel test also clicks the button and checks the new state,
 * while the other test looks at the training ground's HUD. The stored music and sound values are
 * inverted: 1 means off.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;

namespace Roadhaul.Tests.Levels;

/// <summary>The pause panels' music, sound, wheel and arrows buttons say which is on, and keep saying it after a press.</summary>
public class PauseToggleTests
{
    /// <summary>
    /// Any name other than "story" gives the training ground.
    /// </summary>
    private static (Game Game, HeadlessHost Host, ISettingsStore Settings) Scene(string scene)
    {
        if (scene == "story")
        {
            var story = GamePlaySceneTests.StoryScene(2);
            return (story.Game, story.Host, story.Settings);
        }
        var training = new TrainingGroundGame(1);
        return (training.Game, training.Host, training.Settings);
    }

    [Theory]
    [InlineData("story", "MusicButton", true, "Music: On")]
    [InlineData("story", "MusicButton", false, "Music: Off")]
    [InlineData("story", "SoundButton", true, "Sound: On")]
    [InlineData("story", "SoundButton", false, "Sound: Off")]
    [InlineData("story", "SteeringButton", true, "Wheel: On")]
    [InlineData("story", "SteeringButton", false, "Wheel: Off")]
    [InlineData("story", "ArrowsButton", true, "Arrows: On")]
    [InlineData("story", "ArrowsButton", false, "Arrows: Off")]
    [InlineData("training", "MusicButton", true, "Music: On")]
    [InlineData("training", "MusicButton", false, "Music: Off")]
    [InlineData("training", "SoundButton", true, "Sound: On")]
    [InlineData("training", "SoundButton", false, "Sound: Off")]
    [InlineData("training", "SteeringButton", true, "Wheel: On")]
    [InlineData("training", "SteeringButton", false, "Wheel: Off")]
    [InlineData("training", "ArrowsButton", true, "Arrows: On")]
    [InlineData("training", "ArrowsButton", false, "Arrows: Off")]
    public void A_toggle_shows_the_stored_choice_and_follows_a_press(string scene, string name, bool on, string label)
    {
        var (game, host, settings) = Scene(scene);
        // The level runs before the choices are set, so the panel has to pick up values that
        // changed after the start-up.
        host.RunSeconds(1);
        // Turns "this button is on" into "the wheel scheme is active". ArrowsButton with on =
        // false gives true, since the arrows are off exactly when the wheel is chosen; for music
        // and sound the scheme plays no part and stays on the wheel.
        var wheel = name == "SteeringButton" ? on : name == "ArrowsButton" ? !on : true;
        VehicleKit.Of(game).ControlScheme = wheel ? MobileControlScheme.SteeringWheel : MobileControlScheme.TouchButtons;
        // Only the switch under test can be stored as off (1); the other stays on (0).
        settings.SetInt(Keys.Music, name == "MusicButton" && !on ? 1 : 0);
        settings.SetInt(Keys.Sound, name == "SoundButton" && !on ? 1 : 0);
        var panel = game.FindObject("Pause_panel")!;
        panel.SetActive(true);
        host.Frame();
        var button = panel.Find(name)!.Get<UiButton>()!;

        Assert.Equal(label, button.Label);
        Assert.Equal(on ? LevelStyle.On : LevelStyle.Plain, button.Color);

        // Music and sound flip; a scheme button chooses its own scheme.
        Assert.True(button.Click());
        host.Frame();
        // MusicButton that was on ends off, but ArrowsButton that was on stays on, because
        // pressing the active scheme chooses it again.
        var after = name is "MusicButton" or "SoundButton" ? !on : true;
        Assert.Equal(after ? LevelStyle.On : LevelStyle.Plain, button.Color);
        Assert.EndsWith(after ? ": On" : ": Off", button.Label);
    }

    [Fact]
    public void The_training_grounds_hud_buttons_light_with_their_choice_too()
    {
        var (game, host, settings) = Scene("training");
        // Here the choices are set before the first frame, unlike in the pause panel test: wheel
        // active and music off, with the sound left unset, which counts as on. That gives two lit
        // buttons and two plain ones.
        VehicleKit.Of(game).ControlScheme = MobileControlScheme.SteeringWheel;
        settings.SetInt(Keys.Music, 1);
        host.RunSeconds(1);
        UiButton Hud(string name) => game.FindObject("Hud")!.Find(name)!.Get<UiButton>()!;

        Assert.Equal(LevelStyle.Plain, Hud("Music").Color);
        Assert.Equal(LevelStyle.On, Hud("Sound").Color);
        Assert.Equal(LevelStyle.On, Hud("Steering").Color);
        Assert.Equal(LevelStyle.Plain, Hud("Arrows").Color);
        Assert.Equal("", Hud("Music").Label);
    }
}
