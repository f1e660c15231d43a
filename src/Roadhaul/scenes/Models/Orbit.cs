using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Scenes.Models;

/// <summary>Circles its object slowly round a point, looking at it: the menu backdrop's camera.</summary>
public sealed class Orbit : Behaviour
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 20f;
    public float Height { get; set; } = 6f;

    /// <summary>Degrees per second; negative goes clockwise seen from above.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>Where on the circle it is, in degrees (0 is +Z of the centre).</summary>
    public float Angle { get; set; }

    /// <summary>When above 0, swings back and forth over this many degrees round <see cref="Angle"/> instead of circling.</summary>
    public float Sweep { get; set; }

    /// <summary>A gentle rise and fall of the height, in metres.</summary>
    public float Bob { get; set; } = 0.8f;

    /// <summary>Where it looks, relative to the centre.</summary>
    public Vector3 LookOffset { get; set; } = new(0, 1.5f, 0);

    /// <summary>Metres to aim beside the centre, to the camera's left, so the subject sits right of the middle of the screen.</summary>
    public float AimLeft { get; set; }

    private float _phase;

    protected override void OnFirstRun() => Place();

    protected override void OnFrame()
    {
        // Unscaled, so a paused menu (time scale 0) still drifts.
        var dt = Game.Clock.UnscaledDeltaTime;
        if (Sweep > 0)
        {
            // Same top speed as circling, easing out at each end of the arc.
            _phase += Speed * dt / (Sweep / 2);
        }
        else
        {
            Angle = (Angle + Speed * dt) % 360f;
        }
        Place();
    }

    private void Place()
    {
        var degrees = Sweep > 0 ? Angle + Sweep / 2 * MathF.Sin(_phase) : Angle;
        var a = degrees * MathF.PI / 180f;
        var bob = Bob * MathF.Sin(a * 2);
        var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Transform.Position = Center + outward * Radius + new Vector3(0, Height + bob, 0);
        // Looking inward, the camera's left is the outward direction turned a quarter to the left.
        var left = new Vector3(-outward.Z, 0, outward.X);
        Transform.LookAt(Center + LookOffset + left * AimLeft);
    }
}
