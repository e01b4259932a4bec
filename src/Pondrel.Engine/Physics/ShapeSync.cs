/*
 * Attaches collider shapes to Aether bodies and rebuilds them when they go stale. Add registers a
 * collider as dirty, MarkUnder dirties a whole subtree, and SyncAll then runs Ensure on each
 * registered collider. Ensure picks the target body, compares the stored ShapeKey with a fresh
 * one, and on a mismatch clears the old fixtures and has the collider describe itself to a
 * FixtureBuilder. Static holders are created on demand and removed with their last fixture.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>
/// Keeps every registered collider's fixtures on the right body: its rigid body's, or for an object
/// without one a static holder body of its own. Fixtures are rebuilt only when the shape's place on
/// its body, its scale or its body changed.
/// </summary>
internal sealed class ShapeSync
{
    private readonly World _world;
    private readonly HashSet<Rigidbody> _bodies;
    private readonly ContactQueue _contacts;
    private readonly HashSet<Collider> _colliders = new();
    /// <summary>
    /// Gives syncing a fixed order, that of registration, while the set answers membership quickly.
    /// Both must hold the same colliders.
    /// </summary>
    private readonly List<Collider> _order = new();
    private readonly Dictionary<GameObject, StaticHolder> _statics = new();
    private readonly Dictionary<Collider, ShapeKey> _keys = new();

    public ShapeSync(World world, HashSet<Rigidbody> bodies, ContactQueue contacts)
    {
        _world = world;
        _bodies = bodies;
        _contacts = contacts;
    }

    /// <summary>Shapes were added or marked since the last sync.</summary>
    public bool Pending { get; private set; }

    public Dictionary<GameObject, StaticHolder> Statics => _statics;

    public bool Add(Collider c)
    {
        if (!_colliders.Add(c)) return false;
        Pending = true;
        _order.Add(c);
        c.shapeDirty = true;
        c.registered = true;
        return true;
    }

    public bool Remove(Collider c)
    {
        if (!_colliders.Remove(c)) return false;
        _order.Remove(c);
        ClearFixtures(c);
        c.registered = false;
        return true;
    }

    public bool Contains(Collider c) => _colliders.Contains(c);

    public void MarkUnder(GameObject go)
    {
        Pending = true;
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) c.shapeDirty = true;
    }

    /// <summary>A body is leaving the world: its shapes lose their fixtures with it.</summary>
    public void ForgetBody(Body body)
    {
        // Fixtures are not removed from the body one by one, as they go with it. The dirty mark
        // forces a rebuild at the next sync, even though the old key stays in _keys.
        foreach (var c in _order)
            if (c.ownerBody == body) { c.fixtures.Clear(); c.ownerBody = null; c.ownerRigidbody = null; c.shapeDirty = true; }
    }

    public void SyncAll()
    {
        foreach (var c in _order) Ensure(c);
        Pending = false;
    }

    private void Ensure(Collider c)
    {
        if (c.destroyed) return;
        var rb = c.attachedRigidbody;
        // A rigid body that has no Aether body, or is not in _bodies, counts as absent, so the
        // shape falls back to a static holder.
        if (rb is not null && (rb.body is null || !_bodies.Contains(rb))) rb = null;
        var bodyTransform = rb is not null ? rb.transform : c.transform;
        Body? current = rb is not null ? rb.body : _statics.TryGetValue(c.gameObject, out var held) ? held.body : null;
        var key = RelativeKey(c.transform, bodyTransform);
        if (current is not null && c.ownerBody == current && !c.shapeDirty && _keys.TryGetValue(c, out var old) && old.Near(key)) return;

        // The contact queue is told that these removals belong to a rebuild, and the finally block
        // ends that state even if clearing throws.
        _contacts.Rebuilding(true);
        try { ClearFixtures(c); }
        finally { _contacts.Rebuilding(false); }
        // The holder must be looked up after ClearFixtures, which may just have removed the old
        // one from the world along with its last fixture.
        Body target = rb is not null ? rb.body! : HolderFor(c.gameObject).body;
        c.ownerBody = target;
        c.ownerRigidbody = rb;
        _keys[c] = key;
        c.shapeDirty = false;
        c.Describe(new FixtureBuilder(target, c, key));
        // The count tells ClearFixtures when a holder is empty. On a dynamic body, ResetMassData
        // works the mass out from the fixtures, so the configured mass has to be written after it.
        if (rb is null) _statics[c.gameObject].fixtureCount += c.fixtures.Count;
        else if (!rb.isKinematic) { target.ResetMassData(); target.Mass = rb.mass; }
    }

    /// <summary>
    /// Expresses the shape's pose in the body's own frame by turning the world offset back through
    /// the body's angle, in radians. For a body at (2, 0) turned a quarter turn and a shape at (2,
    /// 3), the offset (0, 3) becomes (3, 0). Scale signs are dropped, so mirroring an object leaves
    /// its sizes positive.
    /// </summary>
    private static ShapeKey RelativeKey(Transform shape, Transform body)
    {
        var s = shape.lossyScale;
        if (ReferenceEquals(shape, body)) return new ShapeKey(0, 0, 0, MathF.Abs(s.X), MathF.Abs(s.Y));
        var (bp, ba) = Angles.PoseOf(body);
        var (cp, ca) = Angles.PoseOf(shape);
        var d = cp - bp;
        float cos = MathF.Cos(-ba), sin = MathF.Sin(-ba);
        return new ShapeKey(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, Angles.Wrap(ca - ba), MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private StaticHolder HolderFor(GameObject go)
    {
        if (_statics.TryGetValue(go, out var h)) return h;
        var (pos, angle) = Angles.PoseOf(go.transform);
        h = new StaticHolder { body = _world.CreateBody(new AVec(pos.X, pos.Y), angle, BodyType.Static), pos = pos, angle = angle };
        h.body.Tag = go;
        _statics[go] = h;
        return h;
    }

    private void ClearFixtures(Collider c)
    {
        if (c.ownerBody is { } body)
        {
            foreach (var f in c.fixtures) body.Remove(f);
            if (c.ownerRigidbody is null && _statics.TryGetValue(c.gameObject, out var h) && h.body == body)
            {
                h.fixtureCount -= c.fixtures.Count;
                // An object may carry several colliders on one holder, so the holder goes only
                // when the last of them has given up its fixtures.
                if (h.fixtureCount <= 0) { _world.Remove(h.body); _statics.Remove(c.gameObject); }
            }
            else if (c.ownerRigidbody is { isKinematic: false } rb && rb.body == body && body.FixtureList.Count > 0)
            {
                // The remaining shapes set the balance of the body anew, then the configured mass
                // is restored over the computed one.
                body.ResetMassData();
                body.Mass = rb.mass;
            }
        }
        c.fixtures.Clear();
        c.ownerBody = null;
        c.ownerRigidbody = null;
        _keys.Remove(c);
    }
}
