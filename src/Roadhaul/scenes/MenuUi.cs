using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes.Pictures;

namespace Roadhaul.Scenes;

/// <summary>The menu's look: its colours and the factories for its panels, buttons and texts.</summary>
public static class MenuUi
{
    public static readonly Rgba Card = Rgba.Hex(0x14213d, 238);
    public static readonly Rgba CardLight = Rgba.Hex(0x1f3159);
    public static readonly Rgba ButtonBlue = Rgba.Hex(0x2b4170);
    public static readonly Rgba Accent = Rgba.Hex(0xffc531);
    public static readonly Rgba Go = Rgba.Hex(0x2e9d62);
    public static readonly Rgba Danger = Rgba.Hex(0xd64a3a);
    public static readonly Rgba Muted = Rgba.Hex(0xb8c4d6);
    public static readonly Rgba Dim = Rgba.Hex(0x050a14, 170);
    // Opaque, as dark as the see-through cover looked over a button: a course's number must not
    // show round the padlock (two digits are wider than it).
    public static readonly Rgba Cover = Rgba.Hex(0x101b32);
    public static readonly Rgba StoryCover = Rgba.Hex(0x111a2e);

    /// <summary>An anchor-at-top-left rectangle: (x, y) from the parent's top left corner.</summary>
    public static UiRect TopLeft(float x, float y, float w, float h) => UiRect.At(Vector2.Zero, x, y, w, h);

    /// <summary>A rectangle anchored at the parent's top centre.</summary>
    public static UiRect TopCenter(float x, float y, float w, float h) => UiRect.At(new Vector2(0.5f, 0), x, y, w, h);

    public static UiRect TopRight(float x, float y, float w, float h) => UiRect.At(new Vector2(1, 0), x, y, w, h);

    public static UiRect BottomLeft(float x, float y, float w, float h) => UiRect.At(new Vector2(0, 1), x, y, w, h);

    public static UiRect BottomRight(float x, float y, float w, float h) => UiRect.At(new Vector2(1, 1), x, y, w, h);

    /// <summary>A plain grouping object that fills its parent and lets clicks through.</summary>
    public static SceneObject Group(SceneObject parent, string name, bool active = true)
    {
        var obj = parent.CreateChild(name);
        obj.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        obj.SetActive(active);
        return obj;
    }

    public static UiPanel Panel(SceneObject parent, string name, UiRect rect, Rgba color, float radius = 18f, bool blocks = true)
    {
        var obj = parent.CreateChild(name);
        return obj.Add(new UiPanel { Rect = rect, Color = color, CornerRadius = radius, BlocksInput = blocks });
    }

    public static UiText Text(SceneObject parent, string name, string text, UiRect rect, float size = 24f,
        Rgba? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var obj = parent.CreateChild(name);
        return obj.Add(new UiText { Text = text, Rect = rect, FontSize = size, Color = color ?? Rgba.White, Align = align, Bold = bold });
    }

    public static UiImage Image(SceneObject parent, string name, Picture? picture, UiRect rect, float radius = 0f)
    {
        var obj = parent.CreateChild(name);
        return obj.Add(new UiImage { Picture = picture, Rect = rect, CornerRadius = radius });
    }

    public static UiButton Button(SceneObject parent, string name, string label, UiRect rect, Action? onClick,
        Rgba? color = null, Picture? icon = null, float fontSize = 26f, string tag = "Untagged")
    {
        var obj = parent.CreateChild(name, tag);
        var button = obj.Add(new UiButton { Label = label, Rect = rect, Color = color ?? ButtonBlue, Icon = icon, FontSize = fontSize });
        if (onClick is not null)
        {
            button.OnClick(onClick);
        }
        return button;
    }

    /// <summary>A back button at the top left of a sheet; Esc and the gamepad's B press it.</summary>
    public static UiButton BackButton(SceneObject sheetCard, string name, Action onClick) =>
        Button(sheetCard, name, "Back", TopLeft(22, 20, 150, 56), onClick, CardLight, Icons.Back, 24, "Back");

    /// <summary>
    /// A screen of its own under the top bar: a dark card with a title. Returns the sheet (the
    /// object that is switched on and off) and its card (where the content goes).
    /// </summary>
    public static (SceneObject Sheet, SceneObject Card) Sheet(SceneObject parent, string name, string title, string subtitle = "")
    {
        var sheet = Group(parent, name, active: false);
        var card = sheet.CreateChild("Card");
        card.Add(new UiPanel { Rect = UiRect.Centered(0, 14, 1040, 540), Color = Card, CornerRadius = 22 });
        Text(card, "Title", title, TopCenter(0, 18, 640, 52), 40, Rgba.White, bold: true);
        if (subtitle.Length > 0)
        {
            Text(card, "Subtitle", subtitle, TopCenter(0, 68, 760, 30), 21, Muted);
        }
        return (sheet, card);
    }

    /// <summary>A screen-filling overlay that dims and blocks what is behind it, holding a centred card.</summary>
    public static (SceneObject Overlay, SceneObject Card) Dialog(SceneObject parent, string name, float width, float height)
    {
        var overlay = parent.CreateChild(name);
        overlay.Add(new UiPanel { Rect = UiRect.Fill, Color = Dim, BlocksInput = true });
        overlay.SetActive(false);
        var card = overlay.CreateChild("Card");
        card.Add(new UiPanel { Rect = UiRect.Centered(0, 0, width, height), Color = Card, CornerRadius = 24 });
        return (overlay, card);
    }

    /// <summary>
    /// Gives <paramref name="host"/> an animation controller whose one clip slides <paramref name="mover"/>
    /// in from <paramref name="fromX"/> reference pixels to its resting place.
    /// </summary>
    public static AnimationController SlideIn(SceneObject host, SceneObject mover, float fromX, float seconds = 0.45f)
    {
        var track = new PoseTrack(mover)
        {
            Position = Curves.SmoothVector().Key(0, new Vector3(fromX, 0, 0)).Key(seconds, Vector3.Zero),
        };
        var controller = host.Add(new AnimationController { FadeSeconds = 0 });
        controller.State(new AnimationClip("slide-in").Track(track));
        mover.Add(new MenuSlide());
        return controller;
    }
}
