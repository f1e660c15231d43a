using System.Numerics;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// How the 1280×720 reference maps onto a window: one uniform scale that fits the reference box,
/// centred. The root rectangle reaches the window's edges, so elements anchored to an edge stick to
/// it on any aspect ratio while centred ones stay centred. <see cref="UiScale"/> is the player's UI
/// scale, which the layout applies to every element round its anchor.
/// </summary>
public readonly record struct ScreenFrame(float WindowWidth, float WindowHeight, float UiScale = 1f)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static ScreenFrame Reference => new(ReferenceWidth, ReferenceHeight);

    public float Scale => MathF.Max(1e-3f, MathF.Min(WindowWidth / ReferenceWidth, WindowHeight / ReferenceHeight));

    /// <summary>Window pixels from the window's corner to the reference box's corner.</summary>
    public Vector2 Offset => new((WindowWidth - ReferenceWidth * Scale) / 2, (WindowHeight - ReferenceHeight * Scale) / 2);

    /// <summary>The whole window in reference pixels (wider or taller than 1280×720 when the aspect differs).</summary>
    public (float X, float Y, float W, float H) RootRect
    {
        get
        {
            var s = Scale;
            var o = Offset;
            return (-o.X / s, -o.Y / s, WindowWidth / s, WindowHeight / s);
        }
    }

    public Vector2 ToWindow(Vector2 reference) => Offset + reference * Scale;

    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;
}
