using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Animation;

/// <summary>Animates the local pose of one object: any of position, rotation and scale.</summary>
public sealed class PoseTrack
{
    public PoseTrack(SceneObject? target = null) => Target = target;

    /// <summary>The object moved; null means the object that plays the track.</summary>
    public SceneObject? Target { get; set; }

    public Curve<Vector3>? Position { get; set; }
    public Curve<Quaternion>? Rotation { get; set; }
    public Curve<Vector3>? Scale { get; set; }

    public float Duration => MathF.Max(Position?.Duration ?? 0, MathF.Max(Rotation?.Duration ?? 0, Scale?.Duration ?? 0));

    /// <summary>Writes the pose at <paramref name="time"/>, blended with the current pose by <paramref name="weight"/>.</summary>
    public void Apply(SceneObject self, float time, float weight = 1f)
    {
        var target = Target ?? self;
        var transform = target.Transform;
        if (Position is not null)
        {
            var p = Position.Sample(time);
            transform.LocalPosition = weight >= 1 ? p : Vector3.Lerp(transform.LocalPosition, p, weight);
        }
        if (Rotation is not null)
        {
            var r = Rotation.Sample(time);
            transform.LocalRotation = weight >= 1 ? r : Quaternion.Slerp(transform.LocalRotation, r, weight);
        }
        if (Scale is not null)
        {
            var s = Scale.Sample(time);
            transform.LocalScale = weight >= 1 ? s : Vector3.Lerp(transform.LocalScale, s, weight);
        }
    }
}
