using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>Placeholder until the scene's content lands.</summary>
public static class Mode2Scene
{
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        var canvas = SceneKit.Canvas(scene);
        canvas.Get<UiPanel>()!.Color = Rgba.Hex(0x24384c);
        SceneKit.Text(canvas, "Title", "Mode2", UiRect.Centered(0, 0, 900, 100), 64);
    }
}
