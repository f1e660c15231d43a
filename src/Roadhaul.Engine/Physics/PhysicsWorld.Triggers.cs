using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

// Trigger zones: exact overlap tests of our own after every step, so sleeping bodies still count.
public sealed partial class PhysicsWorld
{
    private readonly List<TriggerZone> _zones = [];
    private readonly Dictionary<PairId, Pair> _pairs = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _zoneCandidates = [];
    private int _nextZoneId;
    private int _triggerStamp;
    private bool _carriersDirty;

    /// <summary>Zones watching now, in the order they came in.</summary>
    public IReadOnlyList<TriggerZone> Zones => _zones;

    private readonly record struct PairId(int Zone, int Other, bool OtherIsZone);

    private struct Pair
    {
        public int Stamp;
        public int ZoneId;
        public TriggerZone Zone;
        public Rigidbody? Body;
        public TriggerZone? OtherZone;
        public int BodyId;
        public int OtherZoneId;
    }

    private readonly record struct TriggerEvent(TriggerPhase Phase, TriggerZone Zone, int ZoneId, Rigidbody? Body, int BodyId, TriggerZone? OtherZone, int OtherZoneId);

    private static void InitTriggers()
    {
    }

    private void DisposeTriggers()
    {
        foreach (var zone in _zones)
        {
            zone.World = null;
            zone.Id = -1;
            zone.Carrier = null;
        }
        _zones.Clear();
        _pairs.Clear();
        _events.Clear();
    }

    internal void Register(TriggerZone zone)
    {
        if (_disposed || zone.World == this)
        {
            return;
        }
        zone.World = this;
        zone.Id = _nextZoneId++;
        zone.OverlapCount = 0;
        _zones.Add(zone);
        _carriersDirty = true;
    }

    internal void Unregister(TriggerZone zone)
    {
        if (zone.World != this)
        {
            return;
        }
        // Its pairs are dropped without a "leave" at the next step: the id no longer matches.
        zone.World = null;
        zone.Id = -1;
        zone.Carrier = null;
        zone.OverlapCount = 0;
        _zones.Remove(zone);
    }

    private void UpdateTriggers()
    {
        if (_zones.Count == 0 && _pairs.Count == 0)
        {
            return;
        }
        _triggerStamp++;
        if (_carriersDirty)
        {
            _carriersDirty = false;
            foreach (var zone in _zones)
            {
                zone.Carrier = FindBody(zone.Owner);
            }
        }
        for (var i = 0; i < _zones.Count; i++)
        {
            UpdateZonePose(_zones[i]);
        }
        _events.Clear();
        for (var i = 0; i < _zones.Count; i++)
        {
            var zone = _zones[i];
            zone.OverlapCount = 0;
            if (!zone.IsWatching)
            {
                continue;
            }
            TestBodies(zone);
            if (zone.Carrier is not null)
            {
                TestZones(zone);
            }
        }
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _triggerStamp)
            {
                continue;
            }
            if (PairStillValid(pair))
            {
                _events.Add(new TriggerEvent(TriggerPhase.Leave, pair.Zone, pair.ZoneId, pair.Body, pair.BodyId, pair.OtherZone, pair.OtherZoneId));
            }
            _pairs.Remove(key);
        }
        for (var i = 0; i < _events.Count; i++)
        {
            Dispatch(_events[i]);
        }
        _events.Clear();
    }

    private static bool PairStillValid(in Pair pair) =>
        pair.Zone.Id == pair.ZoneId && pair.Zone.IsWatching &&
        (pair.Body is { } body
            ? body.Id == pair.BodyId && body.Body is not null
            : pair.OtherZone is { } other && other.Id == pair.OtherZoneId && other.IsWatching);

    private static void UpdateZonePose(TriggerZone zone)
    {
        var t = zone.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        zone.WorldRotation = rot;
        zone.WorldCenter = t.Position + Vector3.Transform(zone.Center * scale, rot);
        var size = Vector3.Abs(zone.Size * scale);
        size = Vector3.Max(size, new Vector3(1e-3f));
        zone.WorldSize = size;
        if (zone.Shape is null || zone.ShapeSize != size || zone.ShapeRound != zone.Round)
        {
            zone.Shape = zone.Round ? new CylinderShape(size.Y, MathF.Min(size.X, size.Z) / 2) : new BoxShape(size.X, size.Y, size.Z);
            zone.ShapeSize = size;
            zone.ShapeRound = zone.Round;
        }
    }

    private void TestBodies(TriggerZone zone)
    {
        var bounds = BoxBounds(zone.WorldCenter, zone.WorldSize * 0.5f, zone.WorldRotation);
        _zoneCandidates.Clear();
        _world.DynamicTree.Query(_zoneCandidates, bounds);
        JQuaternion rotA = zone.WorldRotation;
        JVector posA = zone.WorldCenter;
        for (var i = 0; i < _zoneCandidates.Count; i++)
        {
            if (_zoneCandidates[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not Rigidbody rb)
            {
                continue;
            }
            if (rb == zone.Carrier || rb.Type == BodyType.Static || rb.Body is not { } body || TriggerZone.IsBeingRemoved(rb.Owner))
            {
                continue;
            }
            var id = new PairId(zone.Id, rb.Id, false);
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, id);
            var known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
            if (known && pair.Stamp == _triggerStamp)
            {
                continue; // another collider of the same body already overlaps
            }
            if (!NarrowPhase.Overlap(zone.Shape!, shape, rotA, body.Orientation, posA, body.Position))
            {
                continue;
            }
            zone.OverlapCount++;
            if (known)
            {
                pair.Stamp = _triggerStamp;
                _events.Add(new TriggerEvent(TriggerPhase.Stay, zone, zone.Id, rb, rb.Id, null, -1));
            }
            else
            {
                _pairs[id] = new Pair { Stamp = _triggerStamp, ZoneId = zone.Id, Zone = zone, Body = rb, BodyId = rb.Id, OtherZoneId = -1 };
                _events.Add(new TriggerEvent(TriggerPhase.Enter, zone, zone.Id, rb, rb.Id, null, -1));
            }
        }
        _zoneCandidates.Clear();
    }

    private void TestZones(TriggerZone sensor)
    {
        for (var j = 0; j < _zones.Count; j++)
        {
            var other = _zones[j];
            if (other == sensor || !other.IsWatching || other.Carrier == sensor.Carrier)
            {
                continue;
            }
            // A pair of two sensors is tested once, by the sensor that came in first.
            if (other.Carrier is not null && other.Id < sensor.Id)
            {
                continue;
            }
            var low = Math.Min(sensor.Id, other.Id);
            var high = Math.Max(sensor.Id, other.Id);
            var a = low == sensor.Id ? sensor : other;
            var b = a == sensor ? other : sensor;
            if (!BoundsOverlap(sensor, other) ||
                !NarrowPhase.Overlap(sensor.Shape!, other.Shape!, (JQuaternion)sensor.WorldRotation, (JQuaternion)other.WorldRotation,
                    (JVector)sensor.WorldCenter, (JVector)other.WorldCenter))
            {
                continue;
            }
            sensor.OverlapCount++;
            other.OverlapCount++;
            var id = new PairId(low, high, true);
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, id);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair))
            {
                pair.Stamp = _triggerStamp;
                _events.Add(new TriggerEvent(TriggerPhase.Stay, a, a.Id, null, -1, b, b.Id));
            }
            else
            {
                _pairs[id] = new Pair { Stamp = _triggerStamp, ZoneId = a.Id, Zone = a, OtherZone = b, BodyId = -1, OtherZoneId = b.Id };
                _events.Add(new TriggerEvent(TriggerPhase.Enter, a, a.Id, null, -1, b, b.Id));
            }
        }
    }

    private static bool BoundsOverlap(TriggerZone a, TriggerZone b)
    {
        var ba = BoxBounds(a.WorldCenter, a.WorldSize * 0.5f, a.WorldRotation);
        var bb = BoxBounds(b.WorldCenter, b.WorldSize * 0.5f, b.WorldRotation);
        return !JBoundingBox.Disjoint(ba, bb);
    }

    /// <summary>Sends one event to both sides, skipping a side that stopped taking part meanwhile.</summary>
    private void Dispatch(in TriggerEvent e)
    {
        if (e.Zone.Id != e.ZoneId || !e.Zone.IsWatching)
        {
            return;
        }
        SceneObject otherObject;
        if (e.Body is { } body)
        {
            if (body.Id != e.BodyId || body.Body is null)
            {
                return;
            }
            otherObject = body.Owner;
        }
        else if (e.OtherZone is { } otherZone)
        {
            if (otherZone.Id != e.OtherZoneId || !otherZone.IsWatching)
            {
                return;
            }
            otherObject = otherZone.Owner;
        }
        else
        {
            return;
        }
        Game.SendTrigger(e.Zone.Owner, otherObject, e.Phase);
        if (e.Zone.Id != e.ZoneId || !e.Zone.IsWatching)
        {
            return; // the zone's own handler switched it off
        }
        if (e.Body is { } b2 && (b2.Id != e.BodyId || b2.Body is null))
        {
            return;
        }
        if (e.OtherZone is { } z2 && (z2.Id != e.OtherZoneId || !z2.IsWatching))
        {
            return;
        }
        Game.SendTrigger(otherObject, e.Zone.Owner, e.Phase);
    }
}
