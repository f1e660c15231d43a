/*
 * Builds the loading screen: the ad object, the Loading_splash behaviour on its own root, and a
 * coloured canvas with three lines of text.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;

namespace Roadhaul.Scenes;

/// <summary>The title card shown while the menu is on its way.</summary>
public static class SplashScene
{
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        scene.Root("Splash").Add<Loading_splash>();
        var canvas = SceneKit.Canvas(scene);
        // Canvas has just put a UiPanel on this object, so the lookup finds one; its colour fills
        // the screen behind the text.
        canvas.Get<UiPanel>()!.Color = Rgba.Hex(0x1b2a3a);
        SceneKit.Text(canvas, "Title", "ROADHAUL", UiRect.Centered(0, -30, 900, 120), 96, Rgba.Hex(0xffc531));
        SceneKit.Text(canvas, "Subtitle", "heavy trucks, long roads", UiRect.Centered(0, 60, 900, 50), 32, Rgba.Hex(0xd8e2ec));
        SceneKit.Text(canvas, "Hint", "loading...", UiRect.At(new Vector2(0.5f, 1f), 0, -40, 400, 40), 22, Rgba.Hex(0x8aa0b4));
    }
}
