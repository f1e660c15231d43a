using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Scenes;

namespace Roadhaul.Engine.Navigation;

/// <summary>
/// The scene's walkable grid and its path finder, shared by every <see cref="NavAgent"/>. The grid is
/// built on first use from the scene's static obstacles: the physics world's static colliders,
/// <see cref="NavObstacle"/> components, the boxes added with <see cref="AddObstacle"/> and those of
/// every added source.
/// Without explicit settings it covers a square around the first walker that asks, and moves when a
/// walker or its destination leaves it.
/// </summary>
public sealed class NavigationSystem : ISceneSystem
{
    private readonly Game _game;
    private readonly List<NavBox> _extra = [];
    private readonly List<NavBox> _scratch = [];
    private readonly List<Action<Game, List<NavBox>>> _sources = [];
    private readonly List<NavObstacle> _markers = [];
    private NavGridSettings? _settings;
    private bool _automatic = true;

    public NavigationSystem(Game game) => _game = game;

    /// <summary>Side of the square the automatic grid covers, in metres.</summary>
    public float AutomaticExtent { get; set; } = 160f;

    /// <summary>Cell size of the automatic grid.</summary>
    public float AutomaticCellSize { get; set; } = 0.5f;

    /// <summary>Walker size for the automatic grid.</summary>
    public float AgentRadius { get; set; } = 0.35f;

    public NavGrid? Grid { get; private set; }
    public NavPathfinder? Pathfinder { get; private set; }

    /// <summary>Bumped whenever the grid is rebuilt, so agents know their paths are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The scene's navigation system, created on first use.</summary>
    public static NavigationSystem Of(Game game)
    {
        var scene = game.ActiveScene ?? throw new InvalidOperationException("Navigation needs a loaded scene.");
        return scene.GetOrAddSystem(() => new NavigationSystem(game));
    }

    /// <summary>Fixes the grid's layout; the grid is rebuilt on next use.</summary>
    public void Configure(NavGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _automatic = false;
        Invalidate();
    }

    public void AddObstacle(NavBox box)
    {
        _extra.Add(box);
        Invalidate();
    }

    public void AddSource(Action<Game, List<NavBox>> source)
    {
        _sources.Add(source);
        Invalidate();
    }

    /// <summary>Throws the grid away; the next query rebuilds it from the scene.</summary>
    public void Invalidate()
    {
        Grid = null;
        Pathfinder = null;
    }

    /// <summary>The grid for a walker at <paramref name="position"/> heading to <paramref name="destination"/>.</summary>
    public NavPathfinder For(Vector3 position, Vector3 destination)
    {
        if (Grid is { } grid && Pathfinder is { } finder)
        {
            if (!_automatic || (Covers(grid, position) && Covers(grid, destination)))
            {
                return finder;
            }
        }
        Build(0.5f * (position + destination), MathF.Max(AutomaticExtent, 2 * Vector3.Distance(position, destination) + 20));
        return Pathfinder!;
    }

    private static bool Covers(NavGrid grid, Vector3 p)
    {
        var margin = 4f;
        return p.X > grid.Origin.X + margin && p.Z > grid.Origin.Y + margin &&
            p.X < grid.Origin.X + grid.Width * grid.CellSize - margin && p.Z < grid.Origin.Y + grid.Depth * grid.CellSize - margin;
    }

    private void Build(Vector3 centre, float extent)
    {
        var settings = _settings;
        if (_automatic || settings is null)
        {
            var half = MathF.Ceiling(extent * 0.5f / 10f) * 10f;
            var cx = MathF.Round(centre.X / 10f) * 10f;
            var cz = MathF.Round(centre.Z / 10f) * 10f;
            var cell = AutomaticCellSize;
            while (MathF.Pow(2 * half / cell, 2) > NavGridSettings.MaxCells)
            {
                cell *= 2;
            }
            settings = new NavGridSettings
            {
                Min = new Vector2(cx - half, cz - half),
                Max = new Vector2(cx + half, cz + half),
                CellSize = cell,
                FloorHeight = _settings?.FloorHeight ?? centre.Y,
                AgentRadius = AgentRadius,
            };
        }
        var grid = new NavGrid(settings);
        _scratch.Clear();
        _scratch.AddRange(_extra);
        _markers.Clear();
        foreach (var root in _game.Roots)
        {
            root.GetAllInChildren(_markers);
        }
        foreach (var marker in _markers)
        {
            if (marker.IsActiveAndEnabled)
            {
                _scratch.Add(marker.ToBox());
            }
        }
        AddStaticColliders(_scratch);
        foreach (var source in _sources)
        {
            try
            {
                source(_game, _scratch);
            }
            catch (Exception ex)
            {
                _game.ReportUnhandled($"A navigation obstacle source failed; the grid is built without it: {ex.Message}");
            }
        }
        foreach (var box in _scratch)
        {
            grid.AddObstacle(box);
        }
        Grid = grid;
        Pathfinder = new NavPathfinder(grid);
        Version++;
    }

    /// <summary>The physics world's static scenery, as boxes (spheres and capsules by their bounds).</summary>
    private void AddStaticColliders(List<NavBox> boxes)
    {
        if (PhysicsWorld.Find(_game) is not { } physics)
        {
            return;
        }
        foreach (var collider in physics.StaticColliders)
        {
            var t = collider.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var rotation = t.Rotation;
            var centre = t.Position + Vector3.Transform(collider.Center * t.LossyScale, rotation);
            var half = collider switch
            {
                BoxCollider box => Vector3.Abs(box.Size * scale) * 0.5f,
                SphereCollider sphere => new Vector3(sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
                CapsuleCollider capsule => CapsuleHalfExtents(capsule, scale),
                _ => Vector3.Zero,
            };
            if (half != Vector3.Zero)
            {
                boxes.Add(new NavBox(centre, half, rotation));
            }
        }
    }

    private static Vector3 CapsuleHalfExtents(CapsuleCollider capsule, Vector3 scale)
    {
        var across = capsule.Direction switch
        {
            CapsuleAxis.X => MathF.Max(scale.Y, scale.Z),
            CapsuleAxis.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        var r = capsule.Radius * across;
        var along = capsule.Height * 0.5f * capsule.Direction switch
        {
            CapsuleAxis.X => scale.X,
            CapsuleAxis.Z => scale.Z,
            _ => scale.Y,
        };
        along = MathF.Max(along, r);
        return capsule.Direction switch
        {
            CapsuleAxis.X => new Vector3(along, r, r),
            CapsuleAxis.Z => new Vector3(r, r, along),
            _ => new Vector3(r, along, r),
        };
    }

    public void FixedStep(float deltaTime)
    {
    }

    public void Frame(float deltaTime)
    {
    }

    public void Dispose()
    {
        Grid = null;
        Pathfinder = null;
    }
}
