using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Navigation;

/// <summary>
/// Marks a piece of static scenery that walkers go around. The box is the object's unit box scaled by
/// its transform (as a box mesh is drawn), or <see cref="Size"/> when set.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Box size in metres, centred on the object; null uses the object's scale.</summary>
    public Vector3? Size { get; set; }

    public NavBox ToBox()
    {
        var t = Owner.Transform;
        var size = Size ?? t.LossyScale;
        return new NavBox(t.Position, Vector3.Abs(size) * 0.5f, t.Rotation);
    }
}
