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

    /// <summary>Rounding allowance between a leg's box distance and its own, metres.</summary>
    private const float BoundsSlack = 0.01f;

    private IReadOnlyList<IReadOnlyList<Vector3>>? _boundsOf;
    private GroundBox[] _bounds = [];
    private GroundPath[] _legs = [];
    private GroundPath? _side;

    /// <summary>The ground boxes round the legs of <see cref="Route"/>, made again when the route is replaced.</summary>
    private GroundBox[] LegBounds()
    {
        if (!ReferenceEquals(_boundsOf, Route) || _bounds.Length != Route.Count)
        {
            _boundsOf = Route;
            _bounds = new GroundBox[Route.Count];
            _legs = new GroundPath[Route.Count];
            for (var i = 0; i < Route.Count; i++)
            {
                _bounds[i] = GroundBox.Around(Route[i]);
                _legs[i] = new GroundPath(Route[i]);
            }
        }
        return _bounds;
    }

    /// <summary>A box on the ground (x and z) round a path.</summary>
    private readonly record struct GroundBox(float X0, float Z0, float X1, float Z1)
    {
        public static GroundBox Around(IReadOnlyList<Vector3> path)
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            for (var i = 0; i < path.Count; i++)
            {
                x0 = MathF.Min(x0, path[i].X);
                z0 = MathF.Min(z0, path[i].Z);
                x1 = MathF.Max(x1, path[i].X);
                z1 = MathF.Max(z1, path[i].Z);
            }
            return new GroundBox(x0, z0, x1, z1);
        }

        /// <summary>Distance on the ground from a point to the box; 0 inside, infinity round a path with no points.</summary>
        public float DistanceTo(Vector3 p)
        {
            if (X0 > X1)
            {
                return float.PositiveInfinity;
            }
            var dx = MathF.Max(0, MathF.Max(X0 - p.X, p.X - X1));
            var dz = MathF.Max(0, MathF.Max(Z0 - p.Z, p.Z - Z1));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    protected override void OnFrame()
    {
        if (Truck is not { } truck || Chevrons is not { } chevrons || SideRoad.Count < 2)
        {
            return;
        }
        var p = truck.Transform.Position;
        if (!ReferenceEquals(_side?.Source, SideRoad))
        {
            _side = new GroundPath(SideRoad);
        }
        var side = _side.DistanceTo(p);
        var route = float.MaxValue;
        var bounds = LegBounds();
        for (var i = 0; i < Route.Count; i++)
        {
            // A leg whose bounding box is already farther than the nearest leg so far cannot be nearer.
            if (bounds[i].DistanceTo(p) - BoundsSlack >= route)
            {
                continue;
            }
            route = _legs[i].DistanceTo(p, route);
        }
        var shown = chevrons.ActiveSelf;
        if (shown ? route + Margin < side : side + Margin < route)
        {
            chevrons.SetActive(!shown);
        }
    }
}
