using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Props;

/// <summary>The root of scattered scenery; its placement records matter only while editing.</summary>
public class ScatterRoot : Behaviour
{
    public List<ScatteredObject> scatteredObjects = [];

    protected override void OnCreated() => scatteredObjects.Clear();
}

/// <summary>How one kind of scenery was scattered: the source, its ranges and a preview.</summary>
public sealed class ScatteredObject
{
    public SceneObject? source;
    public Vector2 scaleRangeX = Vector2.One;
    public Vector2 scaleRangeY = Vector2.One;
    public Vector2 scaleRangeZ = Vector2.One;
    public bool uniformScale = true;
    public Vector2 rotationRangeY = new(0, 360);
    public bool randomRotation = true;
    public Vector3 offset;
    public Picture? preview;
}
