using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Spins an obstacle about its own up axis.</summary>
public class moveObstacle : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 5;

    protected override void OnFrame() => Spin.About(Transform, Vector3.UnitY, speed * Game.Clock.DeltaTime);
}
