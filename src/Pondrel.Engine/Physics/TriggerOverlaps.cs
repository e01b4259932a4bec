using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pondrel.Engine;

/// <summary>
/// Works out after each step which triggers overlap which shapes, and raises enter, stay and exit.
/// Pairs with a dynamic body come from Aether's candidate contacts; pairs without one (a black hole and
/// a kinematic balloon) Aether never pairs, so they are found here by querying the trigger's box.
/// Only the contacts of the triggers' own bodies are looked at, not every contact in the world; they
/// are taken in the world list's order (newest first, by the order Aether made them in), so events
/// come in the same order as from a walk over the whole list.
/// </summary>
internal sealed class TriggerOverlaps
{
    private readonly World _world;
    private readonly EventDelivery _delivery;
    private readonly HashSet<Collider> _triggers = new();
    private Dictionary<long, TriggerPair> _pairs = new();
    private Dictionary<long, TriggerPair> _nextPairs = new();
    private readonly List<TriggerPair> _entered = new(), _exited = new(), _stay = new();
    private readonly List<Fixture> _queryHits = new();
    private readonly QueryReportFixtureDelegate _queryCallback;
    private readonly ContactOrder _order;
    private readonly HashSet<Body> _triggerBodies = new();
    private readonly List<Contact> _candidates = new();

    private readonly record struct TriggerPair(Collider A, Collider B);

    public TriggerOverlaps(World world, EventDelivery delivery)
    {
        _world = world;
        _delivery = delivery;
        _queryCallback = f => { _queryHits.Add(f); return true; };
        _order = new ContactOrder(world);
    }

    /// <summary>Follows a registered shape's trigger flag.</summary>
    public void Track(Collider c, bool trigger) { if (trigger) _triggers.Add(c); else _triggers.Remove(c); }

    public void Untrack(Collider c) => _triggers.Remove(c);

    public void Update(bool anyKinematic)
    {
        _nextPairs.Clear();
        // With no trigger shape there is no sensor fixture to pair, only old pairs to leave.
        if (_triggers.Count > 0) FindPairs(anyKinematic);
        else if (_pairs.Count == 0) return;
        Deliver();
    }

    /// <summary>Aether's candidate contacts that hold a sensor fixture, in the order of the world's list.</summary>
    internal List<Contact> SensorContacts()
    {
        _triggerBodies.Clear();
        foreach (var t in _triggers)
            foreach (var f in t.fixtures) _triggerBodies.Add(f.Body);
        _candidates.Clear();
        foreach (var body in _triggerBodies)
            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) _candidates.Add(c);
            }
        if (!_order.Sort(_candidates))
        {
            // A contact of unknown age: take the world own list this once.
            _candidates.Clear();
            for (Contact c = _world.ContactList.Next; !ReferenceEquals(c, _world.ContactList); c = c.Next)
                if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) _candidates.Add(c);
            return _candidates;
        }
        // A contact between two trigger bodies is on both lists; once sorted, its copies sit side by side.
        int kept = 0;
        for (int i = 0; i < _candidates.Count; i++)
            if (kept == 0 || !ReferenceEquals(_candidates[kept - 1], _candidates[i])) _candidates[kept++] = _candidates[i];
        _candidates.RemoveRange(kept, _candidates.Count - kept);
        return _candidates;
    }

    private void FindPairs(bool anyKinematic)
    {
        // Aether's contact list holds every candidate (it pairs shapes whose boxes meet after the step);
        // the overlap is tested here on the bodies' places after the step.
        foreach (var c in SensorContacts())
        {
            var fa = c.FixtureA; var fb = c.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb || ReferenceEquals(ca, cb)) continue;
            if (ca.destroyed || cb.destroyed) continue;
            long key = ContactQueue.PairKey(ca, cb);
            if (_nextPairs.ContainsKey(key) || !Overlaps(fa, fb)) continue;
            _nextPairs[key] = ca.isTrigger ? new TriggerPair(ca, cb) : new TriggerPair(cb, ca);
        }
        if (anyKinematic) AddPairsWithoutDynamicBody();
    }

    private void Deliver()
    {
        _entered.Clear();
        foreach (var (key, pair) in _nextPairs)
            if (!_pairs.ContainsKey(key)) _entered.Add(pair);
        _exited.Clear();
        foreach (var (key, pair) in _pairs)
            if (!_nextPairs.ContainsKey(key)) _exited.Add(pair);
        (_pairs, _nextPairs) = (_nextPairs, _pairs);

        foreach (var p in _entered) Both(p, HookSet.Trigger, Enter);
        _stay.Clear();
        _stay.AddRange(_pairs.Values);
        foreach (var p in _stay) Both(p, HookSet.TriggerStay, Stay);
        foreach (var p in _exited)
            if (!p.A.destroyed && !p.B.destroyed) Both(p, HookSet.Trigger, Exit);
    }

    private void AddPairsWithoutDynamicBody()
    {
        foreach (var t in _triggers)
        {
            if (t.destroyed || t.fixtures.Count == 0) continue;
            foreach (var tf in t.fixtures)
            {
                if (tf.Body.BodyType == BodyType.Dynamic) continue;
                // Fixture.GetAABB keeps the box from when the fixture was made, so work it out from the body.
                tf.Body.GetTransform(out ATransform xf);
                tf.Shape.ComputeAABB(out var aabb, ref xf, 0);
                _queryHits.Clear();
                _world.QueryAABB(_queryCallback, ref aabb);
                foreach (var of in _queryHits)
                {
                    if (of.Body == tf.Body || of.Body.BodyType == BodyType.Dynamic) continue;
                    if (tf.Body.BodyType != BodyType.Kinematic && of.Body.BodyType != BodyType.Kinematic) continue;
                    if (of.Tag is not Collider other || ReferenceEquals(other, t) || other.destroyed) continue;
                    if (t.ownerRigidbody is null && other.ownerRigidbody is null) continue;
                    long key = ContactQueue.PairKey(t, other);
                    if (_nextPairs.ContainsKey(key)) continue;
                    if (!Overlaps(tf, of)) continue;
                    _nextPairs[key] = new TriggerPair(t, other);
                }
            }
        }
    }

    /// <summary>Forgets pairs with a shape that has left the world, so it raises no exit.</summary>
    public void Purge()
    {
        if (_pairs.Count == 0) return;
        var dead = _pairs.Where(kv => !kv.Value.A.registered || !kv.Value.B.registered).Select(kv => kv.Key).ToList();
        foreach (var k in dead) _pairs.Remove(k);
    }

    private static bool Overlaps(Fixture a, Fixture b) => OverlapTest.Overlaps(a, b);

    private void Both(TriggerPair p, HookSet hook, Action<Behaviour, Collider> call)
    {
        Send(p.A, p.B);
        Send(p.B, p.A);

        // The first side's handlers may have removed the other shape.
        void Send(Collider self, Collider other) { if (!other.destroyed) _delivery.Send(self, hook, call, other); }
    }

    private static readonly Action<Behaviour, Collider> Enter = static (b, o) => b.OnTriggerEnter(o);
    private static readonly Action<Behaviour, Collider> Stay = static (b, o) => b.OnTriggerStay(o);
    private static readonly Action<Behaviour, Collider> Exit = static (b, o) => b.OnTriggerExit(o);
}
