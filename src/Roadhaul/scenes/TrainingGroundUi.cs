/*
 * Creates panels, texts and buttons as children of a given scene object and hands each back, so
 * the caller can change it later or switch it on. Three helpers tie a rectangle to the top left,
 * top right or bottom middle. The only things held here are two shared icons.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>The training ground's screens: HUD, prompts, hints and the pause, loading and completion panels.</summary>
internal static class TrainingGroundUi
{
    /// <summary>
    /// Radii of 0.46 and 0.36 about one centre leave a darker rim 0.1 wide round the coin.
    /// </summary>
    public static readonly Picture CoinIcon = new Picture("coin", "Coins")
        .Circle(0.5f, 0.5f, 0.46f, Rgba.Hex(0xd99a00))
        .Circle(0.5f, 0.5f, 0.36f, Rgba.Hex(0xffc531))
        .Star(0.5f, 0.5f, 0.22f, Rgba.Hex(0xfff2b0));

    public static readonly Picture HandIcon = new Picture("hand", "Reverse")
        .Rect(0.34f, 0.42f, 0.38f, 0.4f, Rgba.Hex(0xffd9b8))
        .Rect(0.36f, 0.12f, 0.12f, 0.36f, Rgba.Hex(0xffd9b8))
        .Rect(0.5f, 0.28f, 0.1f, 0.2f, Rgba.Hex(0xffd9b8))
        .Rect(0.62f, 0.32f, 0.1f, 0.18f, Rgba.Hex(0xffd9b8))
        .Triangle(new Vector2(0.5f, 0.98f), new Vector2(0.3f, 0.84f), new Vector2(0.7f, 0.84f), LevelStyle.Accent);

    /// <summary>
    /// Returns the scene object, not the UiPanel, so that children can be hung under it and the
    /// whole group switched with SetActive.
    /// </summary>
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

    /// <summary>
    /// Takes x as a distance inwards and negates it: 20 becomes -20 from the right edge.
    /// </summary>
    public static UiRect TopRight(float x, float y, float w, float h) => UiRect.At(new Vector2(1, 0), -x, y, w, h);

    /// <summary>
    /// Takes y as a distance upwards, negated because y grows downwards from the anchor at the
    /// bottom.
    /// </summary>
    public static UiRect Bottom(float x, float y, float w, float h) => UiRect.At(new Vector2(0.5f, 1), x, -y, w, h);
}
