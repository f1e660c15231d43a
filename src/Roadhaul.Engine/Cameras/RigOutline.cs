using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Cameras;

/// <summary>How far a body's box colliders reach along a flat axis and upwards from a reference point.</summary>
public readonly record struct RigSpan(float Near, float Far, float Top)
{
    public static readonly RigSpan Empty = new(float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => Near > Far;
}

/// <summary>
/// The box colliders of one vehicle body, gathered once per body, measured each frame against the
/// chase camera's axis so that it can frame the truck and whatever it tows.
/// </summary>
public sealed class RigOutline
{
    private readonly List<BoxCollider> _boxes = [];
    private Rigidbody? _body;

    /// <summary>The span of <paramref name="body"/>'s boxes along <paramref name="axis"/> (flat, unit) from <paramref name="origin"/>.</summary>
    public RigSpan Measure(Rigidbody? body, Vector3 origin, Vector3 axis)
    {
        if (body != _body)
        {
            _body = body;
            _boxes.Clear();
            body?.Owner.GetAllInChildren(_boxes);
        }
        var span = RigSpan.Empty;
        if (body is null)
        {
            return span;
        }
        for (var i = 0; i < _boxes.Count; i++)
        {
            var box = _boxes[i];
            if (!box.IsSimulated)
            {
                continue;
            }
            var world = box.Transform.WorldMatrix;
            var half = box.Size * 0.5f;
            for (var c = 0; c < 8; c++)
            {
                var corner = box.Center + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, world) - origin;
                var along = Vector3.Dot(p, axis);
                span = new RigSpan(MathF.Min(span.Near, along), MathF.Max(span.Far, along), MathF.Max(span.Top, p.Y));
            }
        }
        return span;
    }
}
