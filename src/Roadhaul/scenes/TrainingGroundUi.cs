using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>The training ground's screens: HUD, prompts, hints and the pause, loading and completion panels.</summary>
internal static class TrainingGroundUi
{
    public static readonly Rgba PanelBlue = Rgba.Hex(0x1d3557, 235);
    public static readonly Rgba Accent = Rgba.Hex(0xffc531);
    public static readonly Rgba Go = Rgba.Hex(0x2fbf71);
    public static readonly Rgba Stop = Rgba.Hex(0xe63946);
    public static readonly Rgba Calm = Rgba.Hex(0x2f80ed);

    public static readonly Picture CoinIcon = new Picture("coin", "Coins")
        .Circle(0.5f, 0.5f, 0.46f, Rgba.Hex(0xd99a00))
        .Circle(0.5f, 0.5f, 0.36f, Rgba.Hex(0xffc531))
        .Star(0.5f, 0.5f, 0.22f, Rgba.Hex(0xfff2b0));

    public static readonly Picture PauseIcon = new Picture("pause", "Pause")
        .Rect(0.28f, 0.22f, 0.14f, 0.56f, Rgba.White)
        .Rect(0.58f, 0.22f, 0.14f, 0.56f, Rgba.White);

    public static readonly Picture MusicIcon = new Picture("music", "Music")
        .Rect(0.55f, 0.18f, 0.08f, 0.5f, Rgba.White)
        .Rect(0.55f, 0.18f, 0.25f, 0.08f, Rgba.White)
        .Circle(0.45f, 0.7f, 0.14f, Rgba.White);

    public static readonly Picture SoundIcon = new Picture("sound", "Sound")
        .Rect(0.18f, 0.38f, 0.18f, 0.24f, Rgba.White)
        .Triangle(new Vector2(0.3f, 0.5f), new Vector2(0.56f, 0.2f), new Vector2(0.56f, 0.8f), Rgba.White)
        .Rect(0.66f, 0.4f, 0.06f, 0.2f, Rgba.White)
        .Rect(0.78f, 0.32f, 0.06f, 0.36f, Rgba.White);

    public static readonly Picture CameraIcon = new Picture("camera", "Camera")
        .Rect(0.14f, 0.32f, 0.72f, 0.46f, Rgba.White)
        .Rect(0.36f, 0.22f, 0.28f, 0.12f, Rgba.White)
        .Circle(0.5f, 0.55f, 0.15f, Rgba.Hex(0x1d3557));

    public static readonly Picture WheelIcon = new Picture("wheel", "Steering wheel")
        .Circle(0.5f, 0.5f, 0.42f, Rgba.White)
        .Circle(0.5f, 0.5f, 0.31f, Rgba.Hex(0x1d3557))
        .Rect(0.18f, 0.46f, 0.64f, 0.08f, Rgba.White)
        .Rect(0.46f, 0.5f, 0.08f, 0.32f, Rgba.White)
        .Circle(0.5f, 0.5f, 0.1f, Rgba.White);

    public static readonly Picture ArrowsIcon = new Picture("arrows", "Arrow buttons")
        .Triangle(new Vector2(0.1f, 0.5f), new Vector2(0.4f, 0.25f), new Vector2(0.4f, 0.75f), Rgba.White)
        .Triangle(new Vector2(0.9f, 0.5f), new Vector2(0.6f, 0.25f), new Vector2(0.6f, 0.75f), Rgba.White);

    public static readonly Picture KeyIcon = new Picture("key", "Engine")
        .Circle(0.3f, 0.5f, 0.2f, Rgba.White)
        .Circle(0.3f, 0.5f, 0.08f, Rgba.Hex(0x2fbf71))
        .Rect(0.45f, 0.45f, 0.45f, 0.1f, Rgba.White)
        .Rect(0.75f, 0.55f, 0.07f, 0.14f, Rgba.White)
        .Rect(0.63f, 0.55f, 0.07f, 0.1f, Rgba.White);

    public static readonly Picture BeltIcon = new Picture("belt", "Seat belt")
        .Circle(0.5f, 0.22f, 0.12f, Rgba.White)
        .Rect(0.34f, 0.38f, 0.32f, 0.42f, Rgba.White)
        .Triangle(new Vector2(0.3f, 0.36f), new Vector2(0.38f, 0.36f), new Vector2(0.72f, 0.84f), Accent)
        .Triangle(new Vector2(0.3f, 0.36f), new Vector2(0.64f, 0.84f), new Vector2(0.72f, 0.84f), Accent);

    public static readonly Picture HandIcon = new Picture("hand", "Reverse")
        .Rect(0.34f, 0.42f, 0.38f, 0.4f, Rgba.Hex(0xffd9b8))
        .Rect(0.36f, 0.12f, 0.12f, 0.36f, Rgba.Hex(0xffd9b8))
        .Rect(0.5f, 0.28f, 0.1f, 0.2f, Rgba.Hex(0xffd9b8))
        .Rect(0.62f, 0.32f, 0.1f, 0.18f, Rgba.Hex(0xffd9b8))
        .Triangle(new Vector2(0.5f, 0.98f), new Vector2(0.3f, 0.84f), new Vector2(0.7f, 0.84f), Accent);

    public static SceneObject Panel(SceneObject parent, string name, UiRect rect, Rgba color, bool active = true, float corner = 18)
    {
        var o = parent.CreateChild(name);
        o.Add(new UiPanel { Rect = rect, Color = color, CornerRadius = corner });
        o.SetActive(active);
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, UiRect rect, float size, Rgba? color = null, bool bold = false)
    {
        var t = SceneKit.Text(parent, name, text, rect, size, color);
        t.Bold = bold;
        return t;
    }

    public static UiButton Button(SceneObject parent, string name, string label, UiRect rect, Rgba color, Action onClick, Picture? icon = null,
        float fontSize = 26, bool active = true)
    {
        var o = parent.CreateChild(name);
        var button = o.Add(new UiButton { Rect = rect, Label = label, Color = color, Icon = icon, FontSize = fontSize });
        button.OnClick(onClick);
        o.SetActive(active);
        return button;
    }

    public static UiRect TopLeft(float x, float y, float w, float h) => UiRect.At(Vector2.Zero, x, y, w, h);

    public static UiRect TopRight(float x, float y, float w, float h) => UiRect.At(new Vector2(1, 0), -x, y, w, h);

    public static UiRect Bottom(float x, float y, float w, float h) => UiRect.At(new Vector2(0.5f, 1), x, -y, w, h);
}
