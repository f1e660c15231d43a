/*
 * Builds a small game with one scene and in-memory settings, plays two frames on a HeadlessHost
 * and looks at which object the loop took as the player. Each case sets the tag and whether a view
 * is attached.
 */
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Tests.Menu;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Hosting;

/// <summary>The frame loop follows the object with the tag the game names, with or without drawing.</summary>
public class PlayerTagTests
{
    /// <summary>
    /// Draws nothing; it is there so that the loop has a view to serve.
    /// </summary>
    private sealed class NoView : IFrameView
    {
        public void Draw(FrameLoop loop)
        {
        }
    }

    private static FrameLoop Run(string? playerTag, bool drawn)
    {
        var log = new RecordingLog();
        var scenes = new SceneList();
        scenes.Add(new SceneDefinition("S", scene =>
        {
            // Carries the tag "Player", so a loop that ignored the game's own PlayerTag would
            // wrongly pick it in the "Rig" cases.
            scene.Root("Car", "Player");
            scene.Root("Lorry", "Rig");
            scene.Root("Parked", "Rig").SetActive(false);
        }));
        var game = new Game(scenes, new GameServices
        {
            Settings = SettingsStore.InMemory(),
            Device = new RecordingDevice(8192, log),
            Ads = new HouseAdService(new AdConfig()),
            Log = log,
        })
        { PlayerTag = playerTag };
        var host = new HeadlessHost(game);
        if (drawn)
        {
            host.Loop.View = new NoView();
        }
        game.Start("S");
        host.Frame();
        host.Frame();
        return host.Loop;
    }

    [Theory]
    [InlineData("Rig", false, "Lorry")]
    [InlineData("Rig", true, "Lorry")]
    [InlineData("Player", false, "Car")]
    [InlineData("Player", true, "Car")]
    [InlineData(null, false, null)]
    [InlineData(null, true, null)]
    [InlineData("Nobody", true, null)]
    public void The_player_is_the_first_active_object_with_the_games_tag(string? playerTag, bool drawn, string? expected)
    {
        var loop = Run(playerTag, drawn);

        // Both a null tag and one that no object carries must give no player.
        Assert.Equal(expected, loop.Player?.Name);
        if (drawn)
        {
            // The scan is compared only when a view is attached, and must then agree with
            // loop.Player.
            Assert.Equal(expected is not null, loop.Scan.HasPlayer);
        }
    }
}
