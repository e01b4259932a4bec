using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>
/// Keeps every registered collider's fixtures on the right body: its rigid body's, or for an object
/// without one a static holder body of its own. Fixtures are rebuilt only when the shape's place on
/// its body, its scale or its body changed. A sync looks only at shapes that may have changed: those
/// marked (added, resized, body made or lost, scale or parent changed: <see cref="Check"/>) and those on
/// a child of their body whose transforms moved since they were last looked at. They are looked at in
/// the order they were registered, as a pass over every shape would.
/// </summary>
internal sealed class ShapeSync
{
    private readonly World _world;
    private readonly HashSet<Rigidbody> _bodies;
    private readonly ContactQueue _contacts;
    private readonly HashSet<Collider> _colliders = new();
    private readonly List<Collider> _order = new();
    private readonly Dictionary<GameObject, StaticHolder> _statics = new();
    private readonly Dictionary<Collider, ShapeKey> _keys = new();
    // Shapes to look at in the next sync, by registration order.
    private readonly SortedSet<long> _pendingOrder = new();
    private readonly Dictionary<long, Collider> _pending = new();
    // Shapes on a child of their body: a move of either transform may change their place on the body.
    private readonly HashSet<Collider> _watched = new();
    private long _nextOrder;

    public ShapeSync(World world, HashSet<Rigidbody> bodies, ContactQueue contacts)
    {
        _world = world;
        _bodies = bodies;
        _contacts = contacts;
    }

    /// <summary>Shapes were added or marked since the last sync.</summary>
    public bool Pending { get; private set; }

    public Dictionary<GameObject, StaticHolder> Statics => _statics;

    /// <summary>No shape is registered or waiting.</summary>
    public bool Empty => _colliders.Count == 0 && _pending.Count == 0 && _statics.Count == 0;

    public bool Add(Collider c)
    {
        if (!_colliders.Add(c)) return false;
        Pending = true;
        _order.Add(c);
        c.sync = this;
        c.syncOrder = _nextOrder++;
        c.shapeDirty = true;
        c.registered = true;
        return true;
    }

    public bool Remove(Collider c)
    {
        if (!_colliders.Remove(c)) return false;
        _order.Remove(c);
        if (_pending.Remove(c.syncOrder)) _pendingOrder.Remove(c.syncOrder);
        _watched.Remove(c);
        c.sync = null;
        ClearFixtures(c);
        c.registered = false;
        return true;
    }

    /// <summary>The shape may need new fixtures: it is looked at in the next sync.</summary>
    public void Check(Collider c)
    {
        if (_pending.TryAdd(c.syncOrder, c)) _pendingOrder.Add(c.syncOrder);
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
        foreach (var c in _watched)
            if (c.transform.version != c.seenShapeVersion || c.watchedBody!.version != c.seenBodyVersion) Check(c);
        // A shape marked during the pass is taken in this pass when it comes later in the order, and in
        // the next one otherwise, as in a single pass over every shape.
        long cursor = -1;
        while (_pendingOrder.Count > 0)
        {
            long next = cursor < 0 ? _pendingOrder.Min : NextAfter(cursor);
            if (next < 0) break;
            cursor = next;
            _pendingOrder.Remove(next);
            _pending.Remove(next, out var c);
            Ensure(c!);
        }
        Pending = false;
    }

    private long NextAfter(long cursor)
    {
        if (_pendingOrder.Max <= cursor) return -1;
        return _pendingOrder.GetViewBetween(cursor + 1, long.MaxValue).Min;
    }

    private void Ensure(Collider c)
    {
        if (c.destroyed) return;
        var rb = c.attachedRigidbody;
        if (rb is not null && (rb.body is null || !_bodies.Contains(rb))) rb = null;
        var bodyTransform = rb is not null ? rb.transform : c.transform;
        Body? current = rb is not null ? rb.body : _statics.TryGetValue(c.gameObject, out var held) ? held.body : null;
        var key = RelativeKey(c.transform, bodyTransform);
        Watch(c, bodyTransform);
        if (current is not null && c.ownerBody == current && !c.shapeDirty && _keys.TryGetValue(c, out var old) && old.Near(key)) return;

        _contacts.Rebuilding(true);
        try { ClearFixtures(c); }
        finally { _contacts.Rebuilding(false); }
        Body target = rb is not null ? rb.body! : HolderFor(c.gameObject).body;
        c.ownerBody = target;
        c.ownerRigidbody = rb;
        _keys[c] = key;
        c.shapeDirty = false;
        c.Describe(new FixtureBuilder(target, c, key));
        if (rb is null) _statics[c.gameObject].fixtureCount += c.fixtures.Count;
        else if (!rb.isKinematic) { target.ResetMassData(); target.Mass = rb.mass; }
    }

    /// <summary>Notes the transforms a shape's place on its body was read from, if it sits on a child of the body.</summary>
    private void Watch(Collider c, Transform bodyTransform)
    {
        if (ReferenceEquals(c.transform, bodyTransform))
        {
            // Its key is its scale alone, and scale changes are reported.
            if (c.watchedBody is not null) { _watched.Remove(c); c.watchedBody = null; }
            return;
        }
        c.watchedBody = bodyTransform;
        c.seenShapeVersion = c.transform.version;
        c.seenBodyVersion = bodyTransform.version;
        _watched.Add(c);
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
                if (h.fixtureCount <= 0)
                {
                    _world.Remove(h.body);
                    _statics.Remove(c.gameObject);
                    // Other shapes of the object held nothing on it, but they were on that body.
                    foreach (var other in c.gameObject.GetComponents<Collider>())
                        if (!ReferenceEquals(other, c) && other.sync == this) Check(other);
                }
            }
            else if (c.ownerRigidbody is { isKinematic: false } rb && rb.body == body && body.FixtureList.Count > 0)
            {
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
