/*
 * Stores only the local pose and works out world values on demand by walking up the owner's
 * parents, so a moved parent carries its children along with nothing to update. World getters
 * compose local values with the parent's world values; the world setters undo that composition and
 * write the local value. Those setters then raise PoseWritten, which writes to the local
 * properties do not.
 */
using System.Numerics;

namespace Roadhaul.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Raised after a world pose is written directly (physics bodies listen to resync).</summary>
    internal event Action? PoseWritten;

    public Vector3 Position
    {
        get
        {
            var parent = _owner.Parent;
            // The local offset is scaled, then rotated, then added to the parent's position; the
            // setter reverses these steps in the opposite order.
            return parent is null
                ? LocalPosition
                : parent.Transform.Position + Vector3.Transform(LocalPosition * parent.Transform.LossyScale, parent.Transform.Rotation);
        }
        set
        {
            var parent = _owner.Parent;
            if (parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                var inverse = Quaternion.Inverse(parent.Transform.Rotation);
                // With an unrotated parent of scale (2, 0, 1), a world offset of (4, 3, 5) is
                // stored as (2, 3, 5) and reads back as (4, 0, 5).
                LocalPosition = Vector3.Transform(value - parent.Transform.Position, inverse) / SafeScale(parent.Transform.LossyScale);
            }
            PoseWritten?.Invoke();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? LocalRotation : Quaternion.Normalize(parent.Transform.Rotation * LocalRotation);
        }
        set
        {
            var parent = _owner.Parent;
            // The getter puts the parent's rotation on the left, so its inverse must also go on
            // the left to cancel it.
            LocalRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value);
            PoseWritten?.Invoke();
        }
    }

    /// <summary>Scale in world space, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _owner.Parent is null ? LocalScale : LocalScale * _owner.Parent.Transform.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            // Multiplying whole matrices keeps the shear that LossyScale drops, so the translation
            // here can differ from Position under rotated, non-uniformly scaled ancestors.
            return _owner.Parent is null ? local : local * _owner.Parent.Transform.WorldMatrix;
        }
    }

    /// <summary>
    /// Raises PoseWritten twice; at the first call listeners see the new rotation with the old
    /// position.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        // A target within about 1e-6 units gives no usable direction to normalize, so the rotation
        // stays and PoseWritten is not raised.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(direction, up);
    }

    /// <summary>The rotation whose forward (-Z) axis points along <paramref name="direction"/>.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        var forward = Vector3.Normalize(direction);
        if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(up))) > 0.9999f)
        {
            // An up vector parallel to forward leaves the view's sideways axis undefined. Looking
            // along (0, 1, 0) with up Y gives a dot of 1, and Z takes over; a forward near the Z
            // axis takes X.
            up = MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);
        // The view matrix turns world into view space, so its inverse holds the object's own
        // rotation.
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>
    /// Replaces near-zero axes with 1 so that the division in the Position setter stays finite.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-9f ? 1 : s.X,
        MathF.Abs(s.Y) < 1e-9f ? 1 : s.Y,
        MathF.Abs(s.Z) < 1e-9f ? 1 : s.Z);
}
