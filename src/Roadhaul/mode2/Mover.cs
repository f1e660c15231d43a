using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Mode2;

/// <summary>Glides the truck into the course's exact end pose after the win (disabled until then).</summary>
public class Mover : Behaviour
{
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>End poses, entry N-1 for course N.</summary>
    public List<SceneObject> target = [];

    /// <summary>Turning rate towards the end rotation, degrees per second.</summary>
    public float speed;

    /// <summary>Travel rate towards the end position, units per second.</summary>
    public float moveSpeed;

    protected override void OnFrame()
    {
        var end = target[GlobalState.Of(Game).levels_Mode2 - 1].Transform;
        var dt = Game.Clock.DeltaTime;
        Transform.Position = Motion.MoveTowards(Transform.Position, end.Position, moveSpeed * dt);
        Transform.Rotation = RotateTowards(Transform.Rotation, end.Rotation, speed * dt);
    }

    /// <summary>Turns by at most <paramref name="maxDegrees"/> towards <paramref name="to"/>.</summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var c = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        if (c > 0.999999f)
        {
            return to;
        }
        var angle = 2f * MathF.Acos(c) * RadiansToDegrees;
        if (angle == 0)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
