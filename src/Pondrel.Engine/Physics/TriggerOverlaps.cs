using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pondrel.Engine;

/// <summary>
/// Works out after each step which triggers overlap which shapes, and raises enter, stay and exit.
/// Pairs with a dynamic body come from Aether's candidate contacts; pairs without one (a black hole and
/// a kinematic balloon) Aether never pairs, so they are found here by querying the trigger's box.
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

    private readonly record struct TriggerPair(Collider A, Collider B);

    public TriggerOverlaps(World world, EventDelivery delivery)
    {
        _world = world;
        _delivery = delivery;
        _queryCallback = f => { _queryHits.Add(f); return true; };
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

    private void FindPairs(bool anyKinematic)
    {
        // Aether's contact list holds every candidate (it pairs shapes whose boxes meet after the step);
        // the overlap is tested here on the bodies' places after the step.
        for (Contact c = _world.ContactList.Next; !ReferenceEquals(c, _world.ContactList); c = c.Next)
        {
            var fa = c.FixtureA; var fb = c.FixtureB;
            if (!fa.IsSensor && !fb.IsSensor) continue;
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

    private static bool Overlaps(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out ATransform xa);
        b.Body.GetTransform(out ATransform xb);
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref xa, ref xb);
    }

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
