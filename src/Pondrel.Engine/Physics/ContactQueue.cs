using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Pondrel.Engine;

/// <summary>
/// Collects the touches Aether reports inside its locked step and delivers them as collision events
/// once the step is over: one enter and one exit per pair of shapes, however many fixtures they have.
/// </summary>
internal sealed class ContactQueue
{
    private readonly World _world;
    private readonly EventDelivery _delivery;
    private List<PendingContact> _contacts = new();
    private List<PendingContact> _batch = new();
    private readonly HashSet<long> _dispatched = new();
    // Touching Aether contacts per pair of shapes: a pair begins when the first one touches and ends
    // with the last, so shapes made of several fixtures (capsules) report once.
    private readonly Dictionary<long, int> _touching = new();
    private readonly HashSet<Contact> _counted = new();
    // Pairs whose contact a fixture rebuild (a shape rescaled or moved to another body) just ended;
    // if they touch again in the next step it is the same touch, not a new one.
    private readonly Dictionary<long, (Collider a, Collider b)> _resuming = new();
    private bool _rebuilding;

    private readonly record struct PendingContact(Collider A, Collider B, Vector2 RelVel, Vector2 Point, Vector2 Normal, bool Ended = false);

    public ContactQueue(World world, EventDelivery delivery)
    {
        _world = world;
        _delivery = delivery;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>Contacts that end while a shape's fixtures are rebuilt are held back as resuming.</summary>
    public void Rebuilding(bool on) => _rebuilding = on;

    public void BeforeStep() => _contacts.Clear();

    /// <summary>Rebuilt pairs that did not touch again in the step have really parted.</summary>
    public void AfterStep()
    {
        foreach (var (a, b) in _resuming.Values)
            _contacts.Add(new PendingContact(a, b, Vector2.Zero, Vector2.Zero, Vector2.Zero, Ended: true));
        _resuming.Clear();
    }

    public static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) return true;
        if (!_counted.Add(contact)) return true;
        long key = PairKey(ca, cb);
        _touching.TryGetValue(key, out int n);
        _touching[key] = n + 1;
        if (n > 0) return true;                  // another part of the same two shapes already touches
        if (_resuming.Remove(key)) return true;  // the same touch on rebuilt fixtures
        var va = fa.Body.LinearVelocity;
        var vb = fb.Body.LinearVelocity;
        contact.GetWorldManifold(out var normal, out var points);
        _contacts.Add(new PendingContact(ca, cb, new Vector2(va.X - vb.X, va.Y - vb.Y),
            new Vector2(points[0].X, points[0].Y), new Vector2(normal.X, normal.Y)));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (!_counted.Remove(contact)) return;
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb) return;
        long key = PairKey(ca, cb);
        if (!_touching.TryGetValue(key, out int n)) return;
        if (n > 1) { _touching[key] = n - 1; return; }
        _touching.Remove(key);
        if (_rebuilding) { _resuming[key] = (ca, cb); return; }
        // Outside the step a contact only ends because a shape or body was taken away: no event.
        if (!_world.IsLocked) return;
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        _contacts.Add(new PendingContact(ca, cb, new Vector2(va.X - vb.X, va.Y - vb.Y), Vector2.Zero, Vector2.Zero, Ended: true));
    }

    public void Deliver()
    {
        if (_contacts.Count == 0) return;
        _dispatched.Clear();
        // The handlers run on a batch of its own; the list the step fills is empty again for them.
        var batch = _contacts;
        (_contacts, _batch) = (_batch, _contacts);
        foreach (var pc in batch)
        {
            if (pc.Ended)
            {
                if (!pc.A.registered || !pc.B.registered) continue;   // taken away since: no exit
            }
            else if (!_dispatched.Add(PairKey(pc.A, pc.B))) continue;   // one event per pair of shapes
            var n = new Vector3(pc.Normal, 0);
            var p = new Vector3(pc.Point, 0);
            var call = pc.Ended ? Exit : Enter;
            _delivery.Send(pc.A, HookSet.Collision, call, new Collision(pc.B, pc.B.ownerRigidbody, new Vector3(-pc.RelVel, 0), p, n));
            _delivery.Send(pc.B, HookSet.Collision, call, new Collision(pc.A, pc.A.ownerRigidbody, new Vector3(pc.RelVel, 0), p, -n));
        }
        batch.Clear();
    }

    private static readonly Action<Behaviour, Collision> Enter = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collision> Exit = static (b, c) => b.OnCollisionExit(c);
}
