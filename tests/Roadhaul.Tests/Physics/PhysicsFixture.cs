/*
 * Gives the physics tests a small scene and a recorder for trigger calls. PhysicsScene wraps a
 * TestGame whose scene callback stores the builder, lays the optional ground and then runs the
 * test's own build action, so the helpers that create objects can be used inside that action.
 * TriggerLog is added to an object under test and turns the trigger calls it gets into strings
 * that can be counted and compared in order.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Physics;

/// <summary>
/// A scene built by the test around a flat ground box, run at one physics step per frame unless a
/// frame delta is given.
/// </summary>
public sealed class PhysicsScene
{
    /// <summary>
    /// The build action has run by the time the constructor returns, so tests may capture objects
    /// in it and use them straight after.
    /// </summary>
    public PhysicsScene(Action<PhysicsScene>? build = null, float frameDelta = Clock.FixedDeltaTime, bool ground = true)
    {
        Test = new TestGame(frameDelta, ("Physics", s =>
        {
            Builder = s;
            // The ground box is 1 m thick and centred at -0.5, so its top is at y = 0 and a 1 m
            // box rests with its centre at 0.5.
            if (ground)
            {
                var g = s.Root("Ground");
                g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
                g.Add(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
            }
            build?.Invoke(this);
        }
        ));
        Test.Start();
    }

    public TestGame Test { get; }
    public Game Game => Test.Game;
    public Roadhaul.Engine.Scenes.SceneBuilder Builder { get; private set; } = null!;
    public PhysicsWorld World => PhysicsWorld.Of(Game);

    /// <summary>
    /// Needs Builder, which is null until the scene callback has run: call it from the build action
    /// or later.
    /// </summary>
    public SceneObject Root(string name, Vector3 position, string tag = "Untagged")
    {
        var o = Builder.Root(name, tag);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>A dynamic box body of 1 m³ (or <paramref name="size"/>).</summary>
    public Rigidbody Box(string name, Vector3 position, float mass = 100f, Vector3? size = null, bool gravity = true)
    {
        var o = Root(name, position);
        o.Add(new BoxCollider { Size = size ?? Vector3.One });
        return o.Add(new Rigidbody { Mass = mass, UseGravity = gravity });
    }

    public TriggerZone Zone(string name, Vector3 position, Vector3 size, string tag = "Zone")
    {
        var o = Root(name, position, tag);
        return o.Add(new TriggerZone { Size = size });
    }

    /// <summary>
    /// Counts frames, which equal physics steps only at the default frame delta.
    /// </summary>
    public void Steps(int count) => Test.Host.RunFrames(count);
}

/// <summary>Writes every trigger call it gets as "phase:other".</summary>
public sealed class TriggerLog : Behaviour
{
    public List<string> Calls { get; } = [];
    public Action<TriggerPhase, SceneObject>? OnCall { get; set; }

    public int Count(string entry) => Calls.Count(c => c == entry);

    protected override void OnEnterTrigger(SceneObject other) => Record(TriggerPhase.Enter, other);
    protected override void OnStayInTrigger(SceneObject other) => Record(TriggerPhase.Stay, other);
    protected override void OnLeaveTrigger(SceneObject other) => Record(TriggerPhase.Leave, other);

    private void Record(TriggerPhase phase, SceneObject other)
    {
        // The entry is stored before OnCall runs, so a handler that switches something off still
        // leaves its own call in the log.
        Calls.Add($"{phase.ToString().ToLowerInvariant()}:{other.Name}");
        OnCall?.Invoke(phase, other);
    }
}
