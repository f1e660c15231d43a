/*
 * Turns a frame's scanned nodes into immediate draw calls. Draw walks the list once, maps each
 * node's rectangle from UI units to window pixels through the frame's scale and offset, and picks
 * a routine by element type; buttons, sliders and text entries also read the interaction state for
 * hover, press and focus. The state kept between calls is the timing of one named group, restarted
 * on each Draw. UiLook copies out what is read here, so an input newly used for drawing has to be
 * captured there too, or UiLayer would go on showing a stale texture.
 */
using System.Numerics;
using Raylib_cs;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>Draws the laid-out UI elements in scene-graph order (later siblings on top).</summary>
public sealed class UiPainter
{
    private static readonly Rgba FocusColor = Rgba.Hex(0xffd23f);
    private static readonly Rgba DarkText = Rgba.Hex(0x1d2633);
    private readonly Draw2D _draw;

    /// <summary>How long the text entry's caret shows in each second of its blink.</summary>
    public const double CaretOnSeconds = 0.55;

    public UiPainter(Draw2D draw) => _draw = draw;

    /// <summary>
    /// For a timedemo: the name of one group of elements whose drawing is timed on its own. The
    /// batch is flushed on the way in and out, so the time covers the rasterising too.
    /// </summary>
    public string? TimedGroup { get; set; }

    /// <summary>Milliseconds the timed group took this frame; below 0 when it did not draw.</summary>
    public double TimedMs { get; private set; } = -1;

    /// <summary>
    /// Reused from frame to frame; Restart zeroes it when the timed group opens.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _timed = new();

    /// <summary>
    /// Expects the caller to have chosen the target and blend mode, as UiLayer does when it paints
    /// into its texture. The time in seconds drives the focus pulse, the caret blink and the map.
    /// </summary>
    public void Draw(SceneScan scan, UiInteraction interaction, double time)
    {
        var nodes = scan.Nodes;
        var frame = scan.Frame;
        var s = frame.Scale;
        var o = frame.Offset;
        var (_, _, rootW, rootH) = frame.RootRect;
        TimedMs = -1;
        // Index of the timed group's own node while its timing runs, otherwise -1. Once a group
        // has closed, timedDone keeps a later one of the same name from overwriting its result.
        var timedFrom = -1;
        var timedDone = false;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (TimedGroup is not null)
            {
                // A group's nodes follow it in scan order until one hangs from an earlier node.
                if (timedFrom >= 0 && node.Parent < timedFrom)
                {
                    // With the group at index 5 and its descendants at 6 and 7, a node 8 whose
                    // parent is 2 closes it: 8 - 5 = 3, so something was scanned under it. A group
                    // closed by node 6 gives 1, only its own node, and reports -1.
                    StopTiming(i - timedFrom > 1);
                    timedFrom = -1;
                    timedDone = true;
                }
                if (timedFrom < 0 && !timedDone && string.Equals(node.Element.Owner.Name, TimedGroup, StringComparison.Ordinal))
                {
                    // Flushes what earlier nodes queued, so that their cost is not charged to the
                    // group.
                    Rlgl.DrawRenderBatchActive();
                    _timed.Restart();
                    timedFrom = i;
                }
            }
            var r = new Rectangle(o.X + node.X * s, o.Y + node.Y * s, node.W * s, node.H * s);
            // Sizes within an element (text, corners, rings) follow its UI scale as its rectangle does.
            var ds = s * node.Scale;
            // Disabled elements match no case and draw nothing. Buttons have no such guard:
            // DrawButton shows one that can't be pressed greyed.
            switch (node.Element)
            {
                case UiPanel panel when panel.Enabled:
                    // A panel within one UI unit of the root's size, or larger, counts as filling
                    // the screen. Only the size is compared, not the position.
                    DrawPanel(panel, r, ds, node.W >= rootW - 1 && node.H >= rootH - 1);
                    break;
                case UiImage image when image.Enabled:
                    if (image.Picture is { } picture)
                    {
                        Draw2D.Picture(picture, r, image.Color);
                    }
                    else
                    {
                        Draw2D.Box(r, image.CornerRadius * ds, Draw2D.ToColor(image.Color));
                    }
                    break;
                case UiText text when text.Enabled && text.Text.Length > 0 && text.Color.A > 0:
                    _draw.Text(text.Text, r, text.FontSize * ds, text.Align, Draw2D.ToColor(text.Color), text.Bold);
                    break;
                case UiButton button:
                    DrawButton(button, r, ds, interaction, time);
                    break;
                case UiSlider slider when slider.Enabled:
                    DrawSlider(slider, r, ds, interaction, time);
                    break;
                case UiTextEntry entry when entry.Enabled:
                    DrawEntry(scan, entry, r, ds, interaction, time);
                    break;
                case UiMinimap map when map.Enabled:
                    MinimapPainter.Draw(map, r, ds, time);
                    break;
                case UiPointer pointer when pointer.Enabled:
                    MinimapPainter.DrawPointer(pointer, r, time);
                    break;
            }
        }
        // A group that runs to the end of the list has no later node to close it.
        if (timedFrom >= 0)
        {
            StopTiming(nodes.Count - timedFrom > 1);
        }
    }

    /// <summary>Ends the timing; a group with nothing showing under it (the HUD while not driving) does not count.</summary>
    private void StopTiming(bool drewSomething)
    {
        Rlgl.DrawRenderBatchActive();
        _timed.Stop();
        TimedMs = drewSomething ? _timed.Elapsed.TotalMilliseconds : -1;
    }

    private static void DrawPanel(UiPanel panel, Rectangle r, float s, bool fillsScreen)
    {
        if (panel.Color.A == 0)
        {
            return;
        }
        // Square corners on a full-screen panel, since rounded ones would let the view behind show
        // in the window's corners.
        var radius = fillsScreen ? 0 : panel.CornerRadius * s;
        // The shadow is a box of the panel's size moved 5 units down, so a strip of it shows
        // below. Under a more transparent panel the whole box would show through and darken it.
        if (!fillsScreen && panel.Color.A >= 200)
        {
            Draw2D.Box(new Rectangle(r.X, r.Y + 5 * s, r.Width, r.Height), radius, new Color(0, 0, 0, 60));
        }
        Draw2D.Box(r, radius, Draw2D.ToColor(panel.Color));
    }

    private void DrawButton(UiButton button, Rectangle r, float s, UiInteraction interaction, double time)
    {
        // UiLook.ButtonFlags works out these same four states; change both together, or a state
        // could alter the face without the cached look noticing.
        var pressable = button.IsPressable;
        var hovered = pressable && ReferenceEquals(interaction.Hovered, button);
        // A held press shows only while the pointer is still over the button; a flash shows
        // without hovering, for as long as PressFlash is above 0.
        var pressed = pressable && ((hovered && ReferenceEquals(interaction.Pressed, button)) ||
            (interaction.PressFlash > 0 && ReferenceEquals(interaction.FlashButton, button)));
        var focused = interaction.FocusVisible && ReferenceEquals(interaction.Focused, button);
        var face = button.Color;
        if (!pressable)
        {
            face = Draw2D.Greyed(face).Scale(0.85f);
        }
        else if (pressed)
        {
            face = face.Scale(0.86f);
        }
        else if (hovered || focused)
        {
            face = Draw2D.Lighten(face, 0.12f);
        }
        var alpha = pressable ? 1f : 0.6f;
        var radius = button.CornerRadius * s;
        // The lip is the darker edge below the face, at most 9% of the height: at scale 1 a button
        // 40 high gets 3.6, one 100 high gets 5.
        var lip = MathF.Min(5 * s, r.Height * 0.09f);
        // A fully transparent button loses its lip, face and highlight but keeps its icon, label
        // and focus ring.
        var drawsFace = face.A > 0;
        if (drawsFace)
        {
            Draw2D.Box(new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), radius, Draw2D.ToColor(face.Scale(0.62f), alpha));
        }
        var sink = pressed ? lip * 0.8f : 0;
        var faceRect = new Rectangle(r.X, r.Y + sink, r.Width, r.Height - lip);
        if (drawsFace)
        {
            Draw2D.Box(faceRect, radius, Draw2D.ToColor(face, alpha));
            Draw2D.Box(new Rectangle(faceRect.X + radius * 0.5f, faceRect.Y + 2 * s, faceRect.Width - radius, MathF.Max(1, faceRect.Height * 0.12f)),
                faceRect.Height * 0.06f, new Color(255, 255, 255, (int)(40 * alpha)));
        }
        // Starts from the sunk face, so icon and label move down with it on a press.
        var content = faceRect;
        var tint = pressable ? Rgba.White : new Rgba(255, 255, 255, 150);
        if (button.Icon is { } icon)
        {
            if (button.Label.Length == 0)
            {
                var pad = MathF.Min(content.Width, content.Height) * 0.14f;
                Draw2D.Picture(icon, new Rectangle(content.X + pad, content.Y + pad, content.Width - 2 * pad, content.Height - 2 * pad), tint);
            }
            else
            {
                var side = content.Height * 0.7f;
                var pad = (content.Height - side) / 2;
                Draw2D.Picture(icon, new Rectangle(content.X + pad * 1.5f, content.Y + pad, side, side), tint);
                // For a face 100 high the icon is 70 wide with a pad of 15: it spans 22.5 to 92.5,
                // the label's area starts at 100 and ends 15 short of the right edge.
                content = new Rectangle(content.X + side + pad * 2, content.Y, content.Width - side - pad * 3, content.Height);
            }
        }
        if (button.Label.Length > 0)
        {
            var textColor = drawsFace && Draw2D.Luminance(face) > 0.66f ? DarkText : Rgba.White;
            var padded = new Rectangle(content.X + 8 * s, content.Y, content.Width - 16 * s, content.Height);
            _draw.Text(button.Label, padded, button.FontSize * s, TextAlign.Center, Draw2D.ToColor(textColor, alpha), bold: true);
        }
        if (focused)
        {
            // Opacity swings between 0.7 and 1, about once a second.
            var pulse = 0.85f + 0.15f * MathF.Sin((float)(time * 6));
            var grow = 4 * s;
            var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            Draw2D.Outline(ring, radius + grow, MathF.Max(2, 3 * s), Draw2D.ToColor(FocusColor, pulse));
        }
    }

    private static void DrawSlider(UiSlider slider, Rectangle r, float s, UiInteraction interaction, double time)
    {
        var range = slider.Max - slider.Min;
        // An empty or reversed range puts the knob at the left end instead of dividing by zero.
        // From 10 to 30, a value of 15 gives 0.25.
        var fraction = range <= 0 ? 0 : Math.Clamp((slider.Value - slider.Min) / range, 0f, 1f);
        var trackHeight = MathF.Max(6 * s, r.Height * 0.28f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackHeight) / 2, r.Width, trackHeight);
        Draw2D.Box(track, trackHeight / 2, new Color(0, 0, 0, 90));
        // Never narrower than the track is high, so the rounded ends keep their shape at low
        // values.
        var fill = track with { Width = MathF.Max(trackHeight, track.Width * fraction) };
        Draw2D.Box(fill, trackHeight / 2, Draw2D.ToColor(slider.Color.A == 0 ? Rgba.Hex(0x2f80ed) : slider.Color));
        var knobRadius = MathF.Max(trackHeight * 0.95f, r.Height * 0.42f);
        var knob = new Vector2(r.X + r.Width * fraction, r.Y + r.Height / 2);
        var active = ReferenceEquals(interaction.Dragging, slider) || ReferenceEquals(interaction.Hovered, slider);
        Raylib.DrawCircleV(knob + new Vector2(0, 2 * s), knobRadius, new Color(0, 0, 0, 70));
        Raylib.DrawCircleV(knob, knobRadius * (active ? 1.08f : 1f), Color.White);
        Raylib.DrawCircleV(knob, knobRadius * 0.45f, Draw2D.ToColor(slider.Color.A == 0 ? Rgba.Hex(0x2f80ed) : slider.Color));
        if (interaction.FocusVisible && ReferenceEquals(interaction.Focused, slider))
        {
            var pulse = 0.85f + 0.15f * MathF.Sin((float)(time * 6));
            Raylib.DrawRing(knob, knobRadius + 2 * s, knobRadius + 5 * s, 0, 360, 32, Draw2D.ToColor(FocusColor, pulse));
        }
    }

    private void DrawEntry(SceneScan scan, UiTextEntry entry, Rectangle r, float s, UiInteraction interaction, double time)
    {
        // Typing focus, which is separate from the interaction's navigation focus; its blue border
        // wins when both hold.
        var focused = entry.HasFocus;
        var radius = MathF.Min(10 * s, r.Height / 2);
        var box = entry.Color.A == 0 ? Rgba.White : entry.Color;
        Draw2D.Box(r, radius, Draw2D.ToColor(box));
        var border = focused ? Rgba.Hex(0x2f80ed) : (interaction.FocusVisible && ReferenceEquals(interaction.Focused, entry)) ? FocusColor : Rgba.Hex(0x9aa8b8);
        Draw2D.Outline(r, radius, focused ? MathF.Max(2, 3 * s) : MathF.Max(1, 2 * s), Draw2D.ToColor(border));
        var size = entry.FontSize * s;
        var inner = new Rectangle(r.X + 14 * s, r.Y, r.Width - 28 * s, r.Height);
        Vector2 caret;
        // An entry whose display text is not in the scan falls through and draws its own text
        // inside the padded box.
        if (entry.Display is { } display && scan.IndexOf(display) is var at && at >= 0)
        {
            // The display text draws itself as a child; the entry adds the placeholder and the caret.
            var n = scan.Nodes[at];
            var o = scan.Frame.Offset;
            var fs = scan.Frame.Scale;
            var dr = new Rectangle(o.X + n.X * fs, o.Y + n.Y * fs, n.W * fs, n.H * fs);
            if (entry.Text.Length == 0)
            {
                caret = PlaceholderAndCaret(entry, dr, display.FontSize * s, display.Align, focused);
            }
            else
            {
                // The caret belongs at the text's right end. Centred text 80 wide in a box 200
                // wide spans 60 to 140, and (200 + 80) / 2 gives 140.
                var width = _draw.Measure(entry.Text, display.FontSize * s, display.Bold);
                var x = display.Align switch
                {
                    TextAlign.Left => dr.X + width,
                    TextAlign.Right => dr.X + dr.Width,
                    _ => dr.X + (dr.Width + width) / 2,
                };
                caret = new Vector2(x, dr.Y + (dr.Height - display.FontSize * s) / 2);
            }
            size = display.FontSize * s;
        }
        else if (entry.Text.Length == 0)
        {
            caret = PlaceholderAndCaret(entry, inner, size, TextAlign.Left, focused);
        }
        else
        {
            caret = _draw.Text(entry.Text, inner, size, TextAlign.Left, Draw2D.ToColor(DarkText), bold: false);
        }
        // UiLook tests the same phase against the same constant, so a cached entry is redrawn when
        // the caret flips. At 7.3 s it shows, at 7.8 s it does not.
        if (focused && (time % 1.0) < CaretOnSeconds)
        {
            Raylib.DrawRectangleRec(new Rectangle(caret.X + 2 * s, caret.Y, MathF.Max(2, 2 * s), size * 1.05f), Draw2D.ToColor(Rgba.Hex(0x2f80ed)));
        }
    }

    private Vector2 PlaceholderAndCaret(UiTextEntry entry, Rectangle r, float size, TextAlign align, bool focused)
    {
        if (entry.Placeholder.Length > 0)
        {
            var end = _draw.Text(entry.Placeholder, r, size, align, new Color(120, 132, 148, focused ? 150 : 255), bold: false);
            var width = _draw.Measure(entry.Placeholder, size, false);
            // Text returns where the placeholder ends; stepping back by its width puts the caret
            // before its first letter. The measure must use the same size and weight as the
            // drawing.
            return new Vector2(end.X - width, end.Y);
        }
        // With no placeholder, the caret stands where the alignment would put an empty line.
        var x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width,
            _ => r.X + r.Width / 2,
        };
        return new Vector2(x, r.Y + (r.Height - size) / 2);
    }
}
