using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;

namespace Roadhaul.Scenes;

/// <summary>Placeholder until the scene's content lands: names the chosen job and leads home.</summary>
public static class GamePlayScene
{
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        var canvas = SceneKit.Canvas(scene);
        canvas.Get<UiPanel>()!.Color = Rgba.Hex(0x24384c);
        SceneKit.Text(canvas, "Title", "GamePlay", UiRect.Centered(0, -60, 900, 100), 64);
        SceneKit.Text(canvas, "Level", MenuContent.LevelTitle(Mainmenu.levels), UiRect.Centered(0, 20, 1100, 50), 32, Rgba.Hex(0xffc531));
        MenuUi.HomeButton(scene.Game, canvas);
    }
}
