using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Scenes.Models;

/// <summary>
/// Building blocks of the low-poly models. Every primitive fits a unit cube round its object's
/// origin (a cylinder or cone stands along Y, a plane lies flat facing up), so a part's scale is
/// its size in metres.
/// </summary>
public static class ModelKit
{
    /// <summary>A rotation about the X axis that lays a cylinder along Z.</summary>
    public static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>A rotation about the Z axis that lays a cylinder along X (wheels, axles).</summary>
    public static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>An empty object to group parts or to pivot them.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 position, string tag = "Untagged")
    {
        var obj = new SceneObject(name, tag);
        obj.Transform.LocalPosition = position;
        parent.AddChild(obj);
        return obj;
    }

    /// <summary>A mesh part: a child with a renderer, placed and sized in its parent's space.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, MeshShape shape, Rgba color, Vector3 position, Vector3 size,
        Quaternion? rotation = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var renderer = obj.Add(new MeshRenderer { Shape = shape, Color = color });
        parent.AddChild(obj);
        return renderer;
    }

    public static MeshRenderer Box(SceneObject parent, string name, Rgba color, Vector3 position, Vector3 size, Quaternion? rotation = null) =>
        Part(parent, name, MeshShape.Box, color, position, size, rotation);

    /// <summary>A wheel pivot at <paramref name="position"/> (free to steer and spin about its X axis) with tyre and hub.</summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 position, float diameter, float width, bool rightSide)
    {
        var pivot = Group(parent, name, position);
        Part(pivot, "Tyre", MeshShape.Cylinder, Palette.Tyre, Vector3.Zero, new Vector3(diameter, width, diameter), AlongX);
        var side = rightSide ? 1 : -1;
        Part(pivot, "Hub", MeshShape.Cylinder, Palette.Hub, new Vector3(side * width * 0.08f, 0, 0),
            new Vector3(diameter * 0.55f, width * 1.02f, diameter * 0.55f), AlongX);
        return pivot;
    }

    /// <summary>Degrees to a rotation about the vertical axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Places a built model's root.</summary>
    public static SceneObject Place(this SceneObject root, Vector3 position, float yawDegrees = 0)
    {
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Yaw(yawDegrees);
        return root;
    }
}

/// <summary>The shared colours of the game's look: bright, readable, flat.</summary>
public static class Palette
{
    public static readonly Rgba CabRed = Rgba.Hex(0xd63031);
    public static readonly Rgba CabRedDark = Rgba.Hex(0xa82424);
    public static readonly Rgba Chassis = Rgba.Hex(0x2d3436);
    public static readonly Rgba Tyre = Rgba.Hex(0x22252a);
    public static readonly Rgba Hub = Rgba.Hex(0xb2bec3);
    public static readonly Rgba Chrome = Rgba.Hex(0xdfe6e9);
    public static readonly Rgba Glass = Rgba.Hex(0x6c9fc4);
    public static readonly Rgba Headlight = Rgba.Hex(0xfff6c8);
    public static readonly Rgba TailLight = Rgba.Hex(0xe84118);
    public static readonly Rgba Asphalt = Rgba.Hex(0x4b5057);
    public static readonly Rgba RoadLine = Rgba.Hex(0xf5f6fa);
    public static readonly Rgba Grass = Rgba.Hex(0x78b856);
    public static readonly Rgba GrassDark = Rgba.Hex(0x5e9a45);
    public static readonly Rgba Concrete = Rgba.Hex(0xc8c3b8);
    public static readonly Rgba Bark = Rgba.Hex(0x7a5230);
    public static readonly Rgba Leaves = Rgba.Hex(0x4f9a3c);
    public static readonly Rgba LeavesLight = Rgba.Hex(0x6cb84a);
    public static readonly Rgba Pine = Rgba.Hex(0x2f7a4a);
    public static readonly Rgba ConeOrange = Rgba.Hex(0xff7f11);
    public static readonly Rgba Safety = Rgba.Hex(0xffc531);
    public static readonly Rgba White = Rgba.Hex(0xf7f7f2);

    /// <summary>Warm pastels for buildings.</summary>
    public static readonly Rgba[] Pastels =
    [
        Rgba.Hex(0xf6d7a7), Rgba.Hex(0xf3b391), Rgba.Hex(0xc9e4de), Rgba.Hex(0xf7e1d7), Rgba.Hex(0xdbcdf0), Rgba.Hex(0xfaedcb), Rgba.Hex(0xc6def1),
    ];

    /// <summary>Car paints.</summary>
    public static readonly Rgba[] Cars =
    [
        Rgba.Hex(0x0984e3), Rgba.Hex(0xfdcb6e), Rgba.Hex(0x00b894), Rgba.Hex(0xe17055), Rgba.Hex(0xdfe6e9), Rgba.Hex(0x6c5ce7), Rgba.Hex(0x2d3436),
        Rgba.Hex(0xe84393),
    ];

    /// <summary>Shirts and trousers for people.</summary>
    public static readonly Rgba[] Shirts = [Rgba.Hex(0x0984e3), Rgba.Hex(0xe17055), Rgba.Hex(0x00b894), Rgba.Hex(0xfdcb6e), Rgba.Hex(0x6c5ce7), Rgba.Hex(0xff7675)];
    public static readonly Rgba[] Trousers = [Rgba.Hex(0x2d3436), Rgba.Hex(0x34495e), Rgba.Hex(0x6d4c41), Rgba.Hex(0x1e3799)];
    public static readonly Rgba[] Skins = [Rgba.Hex(0xf1c27d), Rgba.Hex(0xe0ac69), Rgba.Hex(0xc68642), Rgba.Hex(0x8d5524), Rgba.Hex(0xffdbac)];
}
