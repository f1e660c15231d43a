using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>The loading spinner: a ring of dots turning round its centre, the leading dot brightest.</summary>
public sealed class MenuSpinner : Behaviour
{
    public float Radius { get; set; } = 34f;
    public float DotSize { get; set; } = 14f;

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 0.9f;

    public float Angle { get; private set; }

    protected override void OnFrame()
    {
        Angle = (Angle + Game.Clock.DeltaTime * Speed * MathF.Tau) % MathF.Tau;
        var dots = Owner.Children;
        var count = dots.Count;
        for (var i = 0; i < count; i++)
        {
            if (dots[i].Get<UiElement>() is not { } dot)
            {
                continue;
            }
            var a = Angle - i * MathF.Tau / count;
            dot.Rect = UiRect.Centered(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, DotSize, DotSize);
        }
    }
}
