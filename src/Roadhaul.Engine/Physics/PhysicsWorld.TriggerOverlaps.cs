/*
 * Places each zone in world space and finds what overlaps it, leaving the results in _pairs and
 * _events for UpdateTriggers to deliver. UpdateZonePose has to run first, since both tests read
 * the world pose, size and Shape it stores. A pair missing from _pairs yields an Enter event and a
 * known one a Stay; either way it ends up with the current _triggerStamp, which tells it apart
 * from a pair that has ended.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

// The overlap tests behind the trigger zones: a zone against the bodies near it, and a carried
// zone against the other zones.
public sealed partial class PhysicsWorld
{
    private static void UpdateZonePose(TriggerZone zone)
    {
        var t = zone.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        zone.WorldRotation = rot;
        // Center is in local units, so it is scaled before it is rotated: (0, 1, 0) at scale 2
        // without rotation puts the zone 2 above the object's position.
        zone.WorldCenter = t.Position + Vector3.Transform(zone.Center * scale, rot);
        // A mirrored scale would make a side negative and a flat zone would make it zero; Abs and
        // the 0.001 floor keep the shape's sides positive.
        var size = Vector3.Abs(zone.Size * scale);
        size = Vector3.Max(size, new Vector3(1e-3f));
        zone.WorldSize = size;
        // Position and rotation are handed to the overlap test separately, so moving a zone keeps
        // its shape; a new one is needed just for a changed size or roundness.
        if (zone.Shape is null || zone.ShapeSize != size || zone.ShapeRound != zone.Round)
        {
            // A round zone of world size (4, 2, 3) becomes a cylinder 2 high with radius min(4, 3)
            // / 2 = 1.5.
            zone.Shape = zone.Round ? new CylinderShape(size.Y, MathF.Min(size.X, size.Z) / 2) : new BoxShape(size.X, size.Y, size.Z);
            zone.ShapeSize = size;
            zone.ShapeRound = zone.Round;
        }
    }

    private void TestBodies(TriggerZone zone)
    {
        var bounds = BoxBounds(zone.WorldCenter, zone.WorldSize * 0.5f, zone.WorldRotation);
        _zoneCandidates.Clear();
        // The tree compares bounding boxes, so it can return shapes that miss a turned or round
        // zone; NarrowPhase.Overlap below decides.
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
            // The ref points into the dictionary's own storage and must not be used after an
            // insert. The insert below runs just when no entry was found, so the two never meet.
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, id);
            var known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
            // A body with three colliders in the zone is handled at the first; the others find the
            // stamp already current, which keeps it to one event and one count.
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
            // The caller passes in zones with a carrier, so the last test skips zones on the same
            // body, while a zone without a carrier (null) still gets through.
            if (other == sensor || !other.IsWatching || other.Carrier == sensor.Carrier)
            {
                continue;
            }
            // A pair of two sensors is tested once, by the sensor that came in first.
            if (other.Carrier is not null && other.Id < sensor.Id)
            {
                continue;
            }
            // The lower id becomes side a whichever zone runs the test, so a pair keeps one key
            // across steps: sensor 7 over plain zone 3 gives (3, 7, true) with zone 3 as a.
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
        // The box also bounds a round zone, whose cylinder lies inside it, so this cheap check
        // rejects no real overlap.
        var ba = BoxBounds(a.WorldCenter, a.WorldSize * 0.5f, a.WorldRotation);
        var bb = BoxBounds(b.WorldCenter, b.WorldSize * 0.5f, b.WorldRotation);
        return !JBoundingBox.Disjoint(ba, bb);
    }
}
