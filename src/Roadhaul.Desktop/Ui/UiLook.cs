using Roadhaul.Ads;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// Everything <see cref="UiPainter"/> reads to draw a frame's UI, copied out each frame: every laid-out
/// element with its rectangle, colour, text, picture and sizes, the hover, press and focus states
/// that change its face, the house-ad banners drawn over it, and the window's frame. Two frames with equal looks draw the same pixels,
/// so the UI drawn once can be shown again. The comparison is exact (references and values, no
/// hashes), and reuses its arrays, so a steady frame allocates nothing.
/// </summary>
public sealed class UiLook
{
    private Entry[] _current = new Entry[256];
    private Entry[] _previous = new Entry[256];
    private int _currentCount;
    private int _previousCount = -1;
    private ScreenFrame _currentFrame;
    private ScreenFrame _previousFrame;

    /// <summary>Whether the last captured frame shows something that moves on its own every frame (a pulsing focus ring, a map).</summary>
    public bool Live { get; private set; }

    /// <summary>Copies this frame's look; true when it is the same as the frame captured before.</summary>
    public bool Capture(SceneScan scan, UiInteraction interaction, HouseAdOverlay? ads, double time)
    {
        (_current, _previous) = (_previous, _current);
        _previousCount = _currentCount;
        _previousFrame = _currentFrame;
        var nodes = scan.Nodes;
        var slots = ads?.Ads.Slots;
        var count = nodes.Count + (slots?.Count ?? 0);
        if (_current.Length < count)
        {
            _current = new Entry[Math.Max(count, _current.Length * 2)];
        }
        _currentFrame = scan.Frame;
        _currentCount = count;
        var live = false;
        for (var i = 0; i < nodes.Count; i++)
        {
            _current[i] = Describe(nodes[i], interaction, time, ref live);
        }
        if (ads is not null && slots is not null)
        {
            for (var i = 0; i < slots.Count; i++)
            {
                _current[nodes.Count + i] = Describe(ads, slots[i], scan.Frame);
            }
            // The interstitial's truck drives and its countdown ticks.
            live |= ads.Ads.IsInterstitialShowing;
        }
        Live = live;
        if (_previousCount != _currentCount || _previousFrame != _currentFrame)
        {
            return false;
        }
        for (var i = 0; i < _currentCount; i++)
        {
            if (!_current[i].Equals(_previous[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets the previous frame, so that the next capture counts as a change.</summary>
    public void Forget() => _currentCount = -1;

    private static Entry Describe(in UiNode node, UiInteraction interaction, double time, ref bool live)
    {
        var element = node.Element;
        var entry = new Entry
        {
            Subject = element,
            X = node.X,
            Y = node.Y,
            W = node.W,
            H = node.H,
            Scale = node.Scale,
            Color = element.Color,
            Flags = element.Enabled ? Flag.Enabled : 0,
        };
        switch (element)
        {
            case UiPanel panel:
                entry.A = panel.CornerRadius;
                break;
            case UiImage image:
                entry.First = image.Picture;
                entry.Shapes = image.Picture?.Shapes.Count ?? 0;
                entry.A = image.CornerRadius;
                break;
            case UiText text:
                entry.First = text.Text;
                entry.A = text.FontSize;
                entry.Flags |= (text.Bold ? Flag.Bold : 0) | AlignFlags(text.Align);
                break;
            case UiButton button:
                entry.First = button.Label;
                entry.Second = button.Icon;
                entry.Shapes = button.Icon?.Shapes.Count ?? 0;
                entry.A = button.FontSize;
                entry.B = button.CornerRadius;
                entry.Flags |= ButtonFlags(button, interaction);
                live |= (entry.Flags & Flag.Focused) != 0;
                break;
            case UiSlider slider:
                entry.A = slider.Min;
                entry.B = slider.Max;
                entry.C = slider.Value;
                if (ReferenceEquals(interaction.Dragging, slider) || ReferenceEquals(interaction.Hovered, slider))
                {
                    entry.Flags |= Flag.Hovered;
                }
                if (interaction.FocusVisible && ReferenceEquals(interaction.Focused, slider))
                {
                    entry.Flags |= Flag.Focused;
                    live |= element.Enabled;
                }
                break;
            case UiTextEntry textEntry:
                entry.First = textEntry.Text;
                entry.Second = textEntry.Placeholder;
                entry.A = textEntry.FontSize;
                entry.Flags |= EntryFlags(textEntry, interaction, time);
                break;
            case UiMinimap or UiPointer:
                live |= element.Enabled;
                break;
        }
        return entry;
    }

    private static Entry Describe(HouseAdOverlay ads, BannerSlot slot, ScreenFrame frame)
    {
        if (!slot.IsShowing)
        {
            return new Entry { Subject = slot };
        }
        var (x, y, w, h) = HouseAdOverlay.Place(slot, frame);
        return new Entry { Subject = slot, Flags = Flag.Enabled, X = x, Y = y, W = w, H = h, Shapes = (int)ads.PromotionFor(slot) };
    }

    private static Flag ButtonFlags(UiButton button, UiInteraction interaction)
    {
        var pressable = button.IsPressable;
        var hovered = pressable && ReferenceEquals(interaction.Hovered, button);
        var pressed = pressable && ((hovered && ReferenceEquals(interaction.Pressed, button)) ||
            (interaction.PressFlash > 0 && ReferenceEquals(interaction.FlashButton, button)));
        var focused = interaction.FocusVisible && ReferenceEquals(interaction.Focused, button);
        return (pressable ? Flag.Pressable : 0) | (hovered ? Flag.Hovered : 0) | (pressed ? Flag.Pressed : 0) | (focused ? Flag.Focused : 0);
    }

    private static Flag EntryFlags(UiTextEntry entry, UiInteraction interaction, double time)
    {
        var flags = entry.HasFocus ? Flag.Typing : 0;
        if (interaction.FocusVisible && ReferenceEquals(interaction.Focused, entry))
        {
            flags |= Flag.Focused;
        }
        // The caret blinks: only its phase changes the picture.
        if (entry.HasFocus && (time % 1.0) < UiPainter.CaretOnSeconds)
        {
            flags |= Flag.CaretShown;
        }
        return flags;
    }

    private static Flag AlignFlags(TextAlign align) => align switch
    {
        TextAlign.Left => Flag.AlignLeft,
        TextAlign.Right => Flag.AlignRight,
        _ => 0,
    };

    [Flags]
    private enum Flag
    {
        Enabled = 1,
        Bold = 2,
        AlignLeft = 4,
        AlignRight = 8,
        Pressable = 16,
        Hovered = 32,
        Pressed = 64,
        Focused = 128,
        Typing = 256,
        CaretShown = 512,
    }

    private struct Entry : IEquatable<Entry>
    {
        /// <summary>The element, or the banner slot.</summary>
        public object Subject;
        public float X, Y, W, H, Scale;
        public Rgba Color;
        public Flag Flags;
        public float A, B, C;

        /// <summary>The element's text or picture; strings compare by content.</summary>
        public object? First;
        public object? Second;

        /// <summary>A picture's shape count (a picture added to after it was first shown draws differently); a banner's promotion.</summary>
        public int Shapes;

        public readonly bool Equals(Entry other) =>
            ReferenceEquals(Subject, other.Subject) && X == other.X && Y == other.Y && W == other.W && H == other.H &&
            Scale == other.Scale && Color == other.Color && Flags == other.Flags && A == other.A && B == other.B &&
            C == other.C && Shapes == other.Shapes && Same(First, other.First) && Same(Second, other.Second);

        public override readonly bool Equals(object? obj) => obj is Entry other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Subject, X, Y, Flags);

        private static bool Same(object? a, object? b) =>
            ReferenceEquals(a, b) || (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal));
    }
}
