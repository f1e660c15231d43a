/*
 * Checks at several screen sizes that no part of the HUD runs off the screen or covers something
 * the player has to see or press. The test opens a story level or a training course, switches on
 * whatever can appear while driving, and has SceneScan lay out the scene for the given size. The
 * nodes found are split into HUD parts and everything else that Shows accepts, and Overlap then
 * compares each part with the others and with fixed banner areas.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Hud;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;

namespace Roadhaul.Tests.Hud;

public class HudLayoutTests
{
    /// <summary>What can show over the view while the truck is driven: prompts, warnings, hints, the stop and skip buttons.</summary>
    private static readonly string[] DrivingOverlays =
    [
        "Checkpoint", "RingEffect", "Instruction2", "Instruction4", "EngineStartBtn", "SeatBeltBtn", "DumpBtn", "Skip",
        "Messagewrong", "Messageforward", "reverse_hand", "EngineStart", "SeatBelt", "CourseTitleCard",
    ];

    /// <summary>
    /// Object names the scan must find exactly once each. A HUD object not listed here is left out
    /// of the check.
    /// </summary>
    private static readonly string[] HudParts = ["JobCard", "SpeedCard", "Minimap", "Arrow", "Caption", "RunTimer"];

    /// <summary>
    /// The first value picks the scene, true for a story level; each scene is tried at one 4:3 and
    /// two 16:9 sizes.
    /// </summary>
    public static TheoryData<bool, float, float> Screens => new()
    {
        { true, 1280, 720 },
        { true, 800, 600 },
        { true, 1920, 1080 },
        { false, 1280, 720 },
        { false, 800, 600 },
        { false, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_keeps_clear_of_the_banners_buttons_and_panels(bool story, float width, float height)
    {
        Game game;
        if (story)
        {
            var test = GamePlaySceneTests.StoryScene(2);
            test.Host.Frame();
            GamePlaySceneTests.Manager(test).Game_controller.SetActive(true);
            test.Host.Frame();
            game = test.Game;
        }
        else
        {
            var course = new TrainingGroundGame(4).Drive();
            course.Host.Frame();
            game = course.Game;
        }
        var hud = game.FindAll<DrivingHud>().Single();
        // Forced on because it otherwise shows only when the truck is off the route.
        hud.PointerGroup.SetActive(true);
        foreach (var name in DrivingOverlays)
        {
            // The list serves both scenes, so a name that one of them lacks is skipped.
            game.FindObject(name)?.SetActive(true);
        }
        foreach (var controls in game.FindAll<DrivingControls>())
        {
            controls.WheelScheme.SetActive(true);
            controls.ButtonScheme.SetActive(true);
        }
        var scan = new SceneScan();
        var frame = new ScreenFrame(width, height);
        // No frame runs after the switches above, so the game's own logic cannot hide anything
        // again before the scan.
        scan.Run(game.Roots, frame);

        var hudRoot = hud.Owner;
        var parts = new List<(string Name, UiNode Node)>();
        var others = new List<(string Name, UiNode Node)>();
        foreach (var node in scan.Nodes)
        {
            var o = node.Element.Owner;
            if (o.IsDescendantOf(hudRoot) || o == hudRoot)
            {
                if (HudParts.Contains(o.Name))
                {
                    parts.Add((o.Name, node));
                }
            }
            else if (Shows(node, frame))
            {
                others.Add((o.Parent is { } p ? $"{p.Name}/{o.Name}" : o.Name, node));
            }
        }
        // Sorted on both sides, so order does not matter, but a missing or doubled part fails here
        // instead of slipping through the loops below.
        Assert.Equal(HudParts.Order(), parts.Select(p => p.Name).Order());

        var (rx, ry, rw, rh) = frame.RootRect;
        var cx = rx + rw / 2;
        // Areas kept free whatever the scene shows: 960 by 60 at the top and 560 by 64 at the
        // bottom, both centred.
        var banners = new (string, float X, float Y, float W, float H)[]
        {
            ("top banners", cx - 480, ry, 960, 60),
            ("bottom banner", cx - 280, ry + rh - 64, 560, 64),
        };
        foreach (var (name, n) in parts)
        {
            Assert.True(n.X >= rx && n.Y >= ry && n.X + n.W <= rx + rw && n.Y + n.H <= ry + rh, $"{name} runs off the {width}x{height} screen");
            foreach (var (banner, x, y, w, h) in banners)
            {
                Assert.False(Overlap(n, x, y, w, h), $"{name} covers the {banner}");
            }
            foreach (var (other, o) in others)
            {
                Assert.False(Overlap(n, o.X, o.Y, o.W, o.H), $"{name} covers {other} at {width}x{height}");
            }
        }
    }

    /// <summary>Something a player sees or presses: a button, a control, text, a coloured card; not a screen-wide cover.</summary>
    private static bool Shows(UiNode node, ScreenFrame frame)
    {
        var (_, _, rw, rh) = frame.RootRect;
        // Within one unit counts as full size. A cover like that overlaps every part, so counting
        // it would fail each run.
        var fillsScreen = node.W >= rw - 1 && node.H >= rh - 1;
        return node.Element switch
        {
            UiButton or UiHoldButton or UiWheel or UiSlider => true,
            UiText text => text.Text.Length > 0 && text.Color.A > 0,
            UiPanel panel => panel.Color.A > 0 && !fillsScreen,
            UiImage image => image.Color.A > 0 && !fillsScreen,
            _ => false,
        };
    }

    /// <summary>
    /// Strict comparisons let boxes touch: one ending at 100 does not overlap one starting at 100.
    /// </summary>
    private static bool Overlap(UiNode a, float x, float y, float w, float h) =>
        a.X < x + w && x < a.X + a.W && a.Y < y + h && y < a.Y + a.H;
}
