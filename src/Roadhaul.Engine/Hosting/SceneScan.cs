using System.Numerics;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Hosting;

/// <summary>One laid-out UI element: its rectangle in reference pixels and the node of its parent element.</summary>
public struct UiNode
{
    public UiElement Element;
    public float X;
    public float Y;
    public float W;
    public float H;
    public int Parent;

    /// <summary>How much bigger than its rectangle says the element is drawn: the player's UI scale, less where it would not fit.</summary>
    public float Scale;

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public readonly Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>One mesh to draw, with its world matrix and a bounding sphere.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Radius;
    public float Distance;
}

/// <summary>
/// One walk over the active part of the scene graph after the frame's updates: the UI elements in
/// draw order with their rectangles, the meshes with their world matrices, the camera, the light,
/// the audio sources and whether a listener or a player is present. It only reads the scene, and
/// reuses its lists, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneScan
{
    private readonly List<UiNode> _nodes = new(256);
    private readonly List<DrawItem> _meshes = new(1024);
    private readonly List<AudioSource> _sources = new(32);

    public IReadOnlyList<UiNode> Nodes => _nodes;
    public List<DrawItem> Meshes => _meshes;
    public IReadOnlyList<AudioSource> AudioSources => _sources;

    public ScreenFrame Frame { get; private set; } = ScreenFrame.Reference;

    /// <summary>The active, enabled camera with the highest depth, and its world pose.</summary>
    public Camera? Camera { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; }

    /// <summary>The first active, enabled light, and the direction it shines in.</summary>
    public Light? Light { get; private set; }
    public Vector3 LightDirection { get; private set; }

    public bool HasListener { get; private set; }

    /// <summary>The tag that marks the player's object; null: the scan looks for none.</summary>
    public string? PlayerTag { get; set; }

    /// <summary>Whether an active object tagged <see cref="PlayerTag"/> is in the scene (driving controls in use).</summary>
    public bool HasPlayer => Player is not null;

    /// <summary>The first active object tagged <see cref="PlayerTag"/>: the truck in a driving scene.</summary>
    public SceneObject? Player { get; private set; }

    /// <summary>How many scans have run; a layout is current when it carries the latest number.</summary>
    public int Number { get; private set; }

    /// <summary>
    /// Lays out only the UI, visiting only objects with UI at or below them, and skips the meshes,
    /// camera, light, audio and the player that only drawing needs: the headless loop runs this
    /// way, and finds the player by itself.
    /// </summary>
    public bool UiOnly { get; set; }

    public void Run(IReadOnlyList<SceneObject> roots, ScreenFrame frame)
    {
        _nodes.Clear();
        _meshes.Clear();
        _sources.Clear();
        Frame = frame;
        Camera = null;
        Light = null;
        HasListener = false;
        Player = null;
        Number++;
        var root = frame.RootRect;
        var box = new Box(root.X, root.Y, root.W, root.H, -1, frame.UiScale > 0 && float.IsFinite(frame.UiScale) ? frame.UiScale : 1);
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], Matrix4x4.Identity, box);
        }
    }

    /// <summary>The node index of an element, or -1 when it is not laid out this frame.</summary>
    public int IndexOf(UiElement element)
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (ReferenceEquals(_nodes[i].Element, element))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Whether the element was laid out and no blocking panel drawn after it (other than its own
    /// children) covers its centre: whether a person can see it to use it.
    /// </summary>
    public bool IsUncovered(UiElement element)
    {
        var index = IndexOf(element);
        if (index < 0)
        {
            return false;
        }
        var centre = _nodes[index].Center;
        for (var j = index + 1; j < _nodes.Count; j++)
        {
            var node = _nodes[j];
            if (node.Element is UiPanel { BlocksInput: true, Enabled: true } && node.Contains(centre) && !IsInside(j, index))
            {
                return false;
            }
        }
        return true;
    }

    private bool IsInside(int node, int ancestor)
    {
        for (var p = _nodes[node].Parent; p >= 0; p = _nodes[p].Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld, Box box)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (UiOnly)
        {
            if (obj.HasUiBelow)
            {
                VisitUi(obj, box);
            }
            return;
        }
        var t = obj.Transform;
        if (Player is null && PlayerTag is not null && obj.Tag == PlayerTag)
        {
            Player = obj;
        }
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
            Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        var components = obj.Components;
        UiElement? element = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiElement ui when element is null:
                    element = ui;
                    break;
                case MeshRenderer mesh when mesh.Enabled:
                    AddMesh(mesh, world);
                    break;
                case Camera camera when camera.Enabled:
                    if (Camera is null || camera.Depth > Camera.Depth)
                    {
                        Camera = camera;
                        CameraPosition = world.Translation;
                        CameraRotation = t.Rotation;
                    }
                    break;
                case Light light when light.Enabled && Light is null:
                    Light = light;
                    LightDirection = t.Forward;
                    break;
                case AudioSource source when source.Enabled:
                    _sources.Add(source);
                    break;
                case AudioListener listener when listener.Enabled:
                    HasListener = true;
                    break;
            }
        }
        if (element is not null)
        {
            AddNode(element, ref box);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, box);
        }
    }

    private void VisitUi(SceneObject obj, Box box)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element)
            {
                AddNode(element, ref box);
                break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].HasUiBelow)
            {
                Visit(children[i], Matrix4x4.Identity, box);
            }
        }
    }

    /// <summary>
    /// Lays the element out in its parent's rectangle, its offset and size times the UI scale (so it
    /// grows or shrinks round its anchor, and a stretched one keeps its insets in step); its children
    /// then lay out in its own. An element the scale would make bigger than its parent grows only as
    /// far as it fits, and its children with it, so a panel stays on screen.
    /// </summary>
    private void AddNode(UiElement element, ref Box box)
    {
        var rect = element.Rect;
        var k = box.Scale;
        if (k > 1 && !rect.Stretch)
        {
            var fits = MathF.Min(rect.Size.X > 0 ? box.W / rect.Size.X : k, rect.Size.Y > 0 ? box.H / rect.Size.Y : k);
            k = MathF.Max(1, MathF.Min(k, fits));
        }
        if (k != 1)
        {
            rect = rect with { Offset = rect.Offset * k, Size = rect.Size * k };
        }
        var (x, y, w, h) = rect.Resolve(box.X, box.Y, box.W, box.H);
        _nodes.Add(new UiNode { Element = element, X = x, Y = y, W = w, H = h, Parent = box.Node, Scale = k });
        box = new Box(x, y, w, h, _nodes.Count - 1, k);
    }

    /// <summary>A parent's rectangle, its node and the UI scale its children lay out at.</summary>
    private readonly record struct Box(float X, float Y, float W, float H, int Node, float Scale);

    private void AddMesh(MeshRenderer mesh, in Matrix4x4 world)
    {
        // Every primitive fits a unit cube round its origin, so the longest scaled axis bounds it.
        var ax = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var ay = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var az = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var radius = 0.5f * MathF.Sqrt(ax + ay + az);
        _meshes.Add(new DrawItem { Renderer = mesh, World = world, Center = world.Translation, Radius = radius });
    }
}
