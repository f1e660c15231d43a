using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// The physics of one scene: a deterministic, single-threaded rigid-body world stepped in the
/// engine's fixed step, with our bodies, colliders, trigger zones, hitches and queries on top.
/// One step: pending registrations, moves and direct transform writes, hitches, step listeners
/// (vehicles), forces and drag, the solver, pose write-back to the transforms, then the trigger zones.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    /// <summary>Orders moves against direct transform writes (last writer wins).</summary>
    internal static int StampCounter;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _queued = [];
    private readonly List<Collider> _statics = [];
    private readonly List<HitchJoint> _joints = [];
    private readonly List<IPhysicsStepListener> _listeners = [];
    private readonly Dictionary<Shape, Collider> _colliderOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, List<Collider>> _compound = [];
    private readonly HashSet<long> _ignoredPairs = [];
    private readonly List<Rigidbody> _massDirty = [];
    private int _nextBodyId;
    private bool _disposed;

    public PhysicsWorld(Game game)
    {
        Game = game;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = RayPreFilter;
        _sweepPost = SweepPostFilter;
        InitTriggers();
        PairTableCompactor.Compact(_world.DynamicTree);
    }

    public Game Game { get; }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies in the world now, in the order they came in.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Static scenery colliders in the world now.</summary>
    public IReadOnlyList<Collider> StaticColliders
    {
        get
        {
            Flush();
            return _statics;
        }
    }

    /// <summary>The physics world of the game's active scene, made on first use.</summary>
    public static PhysicsWorld Of(Game game)
    {
        var scene = game.ActiveScene ?? throw new InvalidOperationException("Physics needs a loaded scene; none is active yet.");
        return scene.GetOrAddSystem(() => new PhysicsWorld(game));
    }

    /// <summary>The active scene's physics world if it has one.</summary>
    public static PhysicsWorld? Find(Game game) => game.ActiveScene?.GetSystem<PhysicsWorld>();

    public void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveStepListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var rb in _bodies)
        {
            rb.Body = null;
            rb.World = null;
            rb.Transform.PoseWritten -= rb.PoseWrittenHandler;
        }
        foreach (var (_, colliders) in _compound)
        {
            foreach (var c in colliders)
            {
                Forget(c);
            }
        }
        foreach (var c in _statics)
        {
            Forget(c);
        }
        foreach (var c in _queued)
        {
            c.Queued = false;
            c.World = null;
        }
        foreach (var joint in _joints)
        {
            joint.Constraint = null;
            joint.Limit = null;
            joint.World = null;
        }
        DisposeTriggers();
        _bodies.Clear();
        _compound.Clear();
        _statics.Clear();
        _queued.Clear();
        _joints.Clear();
        _listeners.Clear();
        _world.Dispose();
    }
}
