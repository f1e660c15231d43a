using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Spins a wheel about any of its own axes.</summary>
public class wheelrotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    public bool x;
    public bool y;
    public bool z;

    protected override void OnFrame() => Spin.AboutFlags(Transform, x, y, z, speed * Game.Clock.DeltaTime);
}
