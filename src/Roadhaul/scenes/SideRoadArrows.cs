using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Scenes;

/// <summary>
/// Shows a side road's arrows only once the truck has taken the side road. At the fork, and anywhere
/// along the route, the route's own arrows are the only ones that point the way.
/// </summary>
public sealed class SideRoadArrows : Behaviour
{
    /// <summary>How much nearer one road must be than the other before the arrows switch, in metres.</summary>
    public const float Margin = 2f;

    public SceneObject? Truck { get; set; }

    /// <summary>The chevrons of the side road, switched on and off.</summary>
    public SceneObject? Chevrons { get; set; }

    public IReadOnlyList<Vector3> SideRoad { get; set; } = [];

    public IReadOnlyList<IReadOnlyList<Vector3>> Route { get; set; } = [];

    protected override void OnFrame()
    {
        if (Truck is not { } truck || Chevrons is not { } chevrons || SideRoad.Count < 2)
        {
            return;
        }
        var p = truck.Transform.Position;
        var side = ValleyEdges.DistanceTo(SideRoad, p);
        var route = float.MaxValue;
        for (var i = 0; i < Route.Count; i++)
        {
            route = MathF.Min(route, ValleyEdges.DistanceTo(Route[i], p));
        }
        var shown = chevrons.ActiveSelf;
        if (shown ? route + Margin < side : side + Margin < route)
        {
            chevrons.SetActive(!shown);
        }
    }
}
