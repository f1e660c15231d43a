/*
 * Remembers which zones overlap what from step to step and delivers Enter, Stay and Leave to both
 * objects of a pair. UpdateTriggers drives it: it refreshes carriers and poses, lets the overlap
 * tests stamp pairs and queue events, turns unstamped pairs into Leave events, and calls handlers
 * through Dispatch last. A zone gets a new id at each Register and -1 at Unregister, so pairs and
 * events holding an old id are recognised and dropped.
 */
using Jitter2.Collision;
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
    /// <summary>
    /// Number of the current pass; a pair with another Stamp was not found overlapping in it.
    /// </summary>
    private int _triggerStamp;
    private bool _carriersDirty;

    /// <summary>Zones watching now, in the order they came in.</summary>
    public IReadOnlyList<TriggerZone> Zones => _zones;

    /// <summary>
    /// OtherIsZone keeps zone 3 with body 7 apart from zone 3 with zone 7, as body and zone ids can
    /// be the same number.
    /// </summary>
    private readonly record struct PairId(int Zone, int Other, bool OtherIsZone);

    /// <summary>
    /// Holds the ids beside the references because a zone object can come back under a new id;
    /// comparing the two exposes a stale pair.
    /// </summary>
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

    /// <summary>
    /// Zones can outlive this world, so each is detached: with World null it stops watching, and
    /// its later switch-off has nothing to call.
    /// </summary>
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
        // Ids are not reused. Zone 4 switched off and on between steps may return as 9: its old
        // pairs fail the id check, and an overlap starts again with Enter.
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
        // With no zones left but pairs remaining, the pass still runs once so that the loop below
        // can clear them out.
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
        // Every pose is refreshed before any test, because TestZones also reads the pose and shape
        // of zones later in the list.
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
        // In pass 12, a pair last stamped in 11 has stopped overlapping. Removing entries while
        // enumerating is allowed for Dictionary on modern .NET; adding them here would throw.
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
        // Handlers run only now, when the loops over _zones and _pairs are done, because they may
        // register or unregister zones. If one disposes the world, _events is emptied and this
        // loop ends.
        for (var i = 0; i < _events.Count; i++)
        {
            Dispatch(_events[i]);
        }
        _events.Clear();
    }

    /// <summary>
    /// A Leave is due only while both sides still take part under the ids they had when the pair
    /// began.
    /// </summary>
    private static bool PairStillValid(in Pair pair) =>
        pair.Zone.Id == pair.ZoneId && pair.Zone.IsWatching &&
        (pair.Body is { } body
            ? body.Id == pair.BodyId && body.Body is not null
            : pair.OtherZone is { } other && other.Id == pair.OtherZoneId && other.IsWatching);

    /// <summary>Sends one event to both sides, skipping a side that stopped taking part meanwhile.</summary>
    private void Dispatch(in TriggerEvent e)
    {
        // A handler run for an earlier event may have switched this zone off, or off and on under
        // a new id, so the queued event is checked again.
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
        // The first handler may equally have taken out the body or the other zone, in which case
        // the second side is not told.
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
