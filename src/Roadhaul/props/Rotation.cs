using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Spins an object about any of its own axes.</summary>
public class Rotation : Behaviour
{
    public bool x;
    public bool y;
    public bool z;

    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame() => Spin.AboutFlags(Transform, x, y, z, speed * Game.Clock.DeltaTime);
}
