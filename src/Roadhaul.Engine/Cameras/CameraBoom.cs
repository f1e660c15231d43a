using System.Numerics;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Cameras;

/// <summary>
/// Keeps a follow camera on the near side of the scenery: a sphere swept from the look point to
/// where the camera wants to be stops at the first static collider (the truck, its trailer and
/// trigger zones never count), and the camera comes in to just short of it that same frame, so it
/// never shows the inside of a wall. Once the way is clear it eases back out instead of jumping.
/// </summary>
public sealed class CameraBoom
{
    /// <summary>Radius of the swept sphere, in metres: about the near plane's reach round the camera.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>The camera never comes nearer the look point than this.</summary>
    public float MinLength { get; set; } = 0.8f;

    /// <summary>How fast the boom grows back once clear, per second (an exponential ease).</summary>
    public float EaseOutRate { get; set; } = 2.5f;

    private float _length = float.PositiveInfinity;

    /// <summary>Whether the last <see cref="Place"/> pulled the camera in.</summary>
    public bool Blocked { get; private set; }

    /// <summary>How far from the look point the last <see cref="Place"/> put the camera.</summary>
    public float Length => float.IsPositiveInfinity(_length) ? 0 : _length;

    /// <summary>Forgets the last length, so that the next placement starts at the wanted one.</summary>
    public void Reset() => _length = float.PositiveInfinity;

    /// <summary>Where the camera goes this frame on its way from <paramref name="focus"/> to <paramref name="want"/>.</summary>
    public Vector3 Place(PhysicsWorld? world, Vector3 focus, Vector3 want, float dt, Rigidbody? vehicle, Rigidbody? towed)
    {
        var ray = want - focus;
        var full = ray.Length();
        if (full < 1e-4f)
        {
            Blocked = false;
            _length = full;
            return want;
        }
        var dir = ray / full;
        var free = full;
        if (world is not null && world.SphereCast(focus, Radius, ray, full, out var hit, vehicle, QueryMask.Static, towed))
        {
            // A sphere that starts against a wall meets it at once; the ray still knows where the wall is.
            free = hit.Distance > 1e-4f ? hit.Distance
                : world.Raycast(focus, ray, full, out var rayHit, vehicle, QueryMask.Static, towed) ? MathF.Max(0, rayHit.Distance - Radius) : full;
        }
        Blocked = free < full;
        var allowed = MathF.Max(MathF.Min(MinLength, full), free);
        if (allowed <= _length || float.IsPositiveInfinity(_length))
        {
            _length = allowed;
        }
        else
        {
            _length += (allowed - _length) * (1f - MathF.Exp(-dt * EaseOutRate));
            if (allowed - _length < 0.01f)
            {
                _length = allowed;
            }
        }
        return focus + dir * _length;
    }
}
