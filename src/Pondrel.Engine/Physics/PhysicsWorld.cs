using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pondrel.Engine;

/// <summary>
/// The bridge between scene objects and the Aether world. Transforms are the truth for static and
/// kinematic shapes; physics is the truth for dynamic bodies. Contacts are raised by Aether inside its
/// locked step, so they are queued and delivered after it. Trigger overlaps are worked out here, after
/// the step, for every pair in which at least one side has a rigid body (Aether itself would ignore
/// static-versus-kinematic pairs).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _engine;
    private readonly World _world;
    private readonly Body _ground;
    private readonly HashSet<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _bodyOrder = new();
    private readonly HashSet<Collider> _colliders = new();
    private readonly List<Collider> _colliderOrder = new();
    private readonly HashSet<Collider> _triggers = new();
    private readonly Dictionary<GameObject, StaticHolder> _statics = new();
    private readonly List<FixedJoint> _joints = new();
    private bool _shapesPending;
    private readonly List<TriggerPair> _enteredBuffer = new(), _exitedBuffer = new(), _stayBuffer = new();
    private int _kinematicCount;   // kinematic bodies in the world, counted on each step
    private bool _orderDirty = true;
    private readonly List<PendingContact> _contacts = new();
    private Dictionary<long, TriggerPair> _pairs = new();
    private Dictionary<long, TriggerPair> _nextPairs = new();
    private readonly HashSet<long> _dispatchedContacts = new();
    // Touching Aether contacts per pair of shapes: a pair begins when the first one touches and ends
    // with the last, so shapes made of several fixtures (capsules) report once.
    private readonly Dictionary<long, int> _touching = new();
    private readonly HashSet<Contact> _counted = new();
    // Pairs whose contact a fixture rebuild (a shape rescaled or moved to another body) just ended;
    // if they touch again in the next step it is the same touch, not a new one.
    private readonly Dictionary<long, (Collider a, Collider b)> _resuming = new();
    private bool _rebuilding;
    private readonly List<Fixture> _queryHits = new();
    private readonly QueryReportFixtureDelegate _queryCallback;

    private sealed class StaticHolder
    {
        public Body body = null!;
        public Vector2 pos;
        public float angle;
        public bool moving;
        public int fixtureCount;
    }

    private readonly record struct PendingContact(Collider A, Collider B, Vector2 RelVel, Vector2 Point, Vector2 Normal, bool Ended = false);

    private readonly record struct TriggerPair(Collider A, Collider B);

    internal PhysicsWorld(Runtime engine)
    {
        _engine = engine;
        _world = new World(new AVec(0, -9.81f));
        _ground = _world.CreateBody(AVec.Zero, 0, BodyType.Static);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _queryCallback = f => { _queryHits.Add(f); return true; };
    }

    public Vector3 gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y, 0);
        set => _world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>The underlying world, for benchmarks that compare against bare physics.</summary>
    public World AetherWorld => _world;

    public int BodyCount => _world.BodyList.Count;

    // ---- registration ------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (!_bodies.Add(rb)) return;
        _bodyOrder.Add(rb);
        _orderDirty = true;
        MarkCollidersUnder(rb.gameObject);
    }

    internal void RemoveBody(Rigidbody rb, bool keepState)
    {
        if (!_bodies.Remove(rb)) return;
        _bodyOrder.Remove(rb);
        if (rb.body is { } body)
        {
            DetachJointsOf(body);
            foreach (var c in _colliderOrder)
                if (c.ownerBody == body) { c.fixtures.Clear(); c.ownerBody = null; c.ownerRigidbody = null; c.shapeDirty = true; }
            _world.Remove(body);
            rb.body = null;
            rb.poseKnown = false;
            rb.settingsDirty = true;
        }
        MarkCollidersUnder(rb.gameObject);
        PurgePairs();
    }

    /// <summary>Shapes were added since the last step (pointer queries bring them in first).</summary>
    internal bool ShapesPending => _shapesPending;

    internal void AddCollider(Collider c)
    {
        if (!_colliders.Add(c)) return;
        _shapesPending = true;
        _colliderOrder.Add(c);
        if (c.isTrigger) _triggers.Add(c);
        c.shapeDirty = true;
        c.registered = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        _colliderOrder.Remove(c);
        _triggers.Remove(c);
        ClearFixtures(c);
        c.registered = false;
        PurgePairs();
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (!_colliders.Contains(c)) return;
        if (c.isTrigger) _triggers.Add(c); else _triggers.Remove(c);
    }

    internal void AddJoint(FixedJoint j) { if (!_joints.Contains(j)) _joints.Add(j);  }

    internal void RemoveJoint(FixedJoint j)
    {
        _joints.Remove(j);
        if (j.joint is not null) { _world.Remove(j.joint); j.joint = null; j.jointOther = null; }
    }

    // Joints are checked against their connected bodies on every step, so nothing needs marking.
    internal void MarkJointsDirty() { }

    private void MarkCollidersUnder(GameObject go)
    {
        _shapesPending = true;
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) c.shapeDirty = true;
    }

    private void DetachJointsOf(Body body)
    {
        foreach (var j in _joints)
        {
            if (j.joint is null) continue;
            if (j.joint.BodyA == body || j.joint.BodyB == body)
            {
                _world.Remove(j.joint);
                j.joint = null;
                j.jointOther = null;
            }
        }
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        PreSync(dt);
        _contacts.Clear();
        _world.Step(dt);
        foreach (var (a, b) in _resuming.Values)
            _contacts.Add(new PendingContact(a, b, Vector2.Zero, Vector2.Zero, Vector2.Zero, Ended: true));
        _resuming.Clear();
        PostSync();
        DispatchContacts();
        UpdateTriggers();
    }

    private void PreSync(float dt)
    {
        if (_orderDirty)
        {
            // Parents before children so a child body reads its parent's fresh pose.
            _bodyOrder.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
            _orderDirty = false;
        }
        _kinematicCount = 0;
        foreach (var rb in _bodyOrder) { SyncBodyIn(rb, dt); if (rb.isKinematic) _kinematicCount++; }
        foreach (var (go, holder) in _statics) { SyncStatic(go, holder, dt); if (holder.moving) _kinematicCount++; }
        foreach (var c in _colliderOrder) EnsureFixtures(c);
        _shapesPending = false;
        foreach (var rb in _bodyOrder)
        {
            if (rb.body is null) continue;
            if (rb.pendingForce != Vector2.Zero)
            {
                rb.body.ApplyForce(new AVec(rb.pendingForce.X, rb.pendingForce.Y));
                rb.pendingForce = Vector2.Zero;
            }
        }
        SyncJoints();
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p is not null; p = p.parent) d++; return d; }

    private static (Vector2 pos, float angle) PoseOf(Transform t)
    {
        var p = t.position;
        return (new Vector2(p.X, p.Y), t.PlaneAngle * MathF.PI / 180f);
    }

    private void SyncBodyIn(Rigidbody rb, float dt)
    {
        var (pos, angle) = PoseOf(rb.transform);
        if (rb.body is null)
        {
            var body = _world.CreateBody(new AVec(pos.X, pos.Y), angle, rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
            body.Tag = rb;
            // A resting body must still notice a trigger that grows or moves onto it.
            body.SleepingAllowed = false;
            rb.body = body;
            rb.settingsDirty = true;
            var v = rb.PendingVelocity;
            body.LinearVelocity = new AVec(v.X, v.Y);
            body.AngularVelocity = rb.PendingAngularVelocity;
            rb.lastPos = pos; rb.lastAngle = angle; rb.poseKnown = true;
            MarkCollidersUnder(rb.gameObject);
        }
        var b = rb.body;
        if (rb.settingsDirty)
        {
            b.BodyType = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            b.IgnoreGravity = !rb.useGravity;
            b.FixedRotation = rb.freezeRotation;
            b.IsBullet = rb.isBullet;
            b.LinearDamping = rb.drag;
            b.AngularDamping = rb.angularDrag;
            if (!rb.isKinematic) b.Mass = rb.mass;
            rb.settingsDirty = false;
            b.Awake = true;
        }
        if (rb.isKinematic)
        {
            // Driven towards its transform by velocity so bodies it meets are pushed, not tunnelled.
            var cur = b.Position;
            var d = new Vector2(pos.X - cur.X, pos.Y - cur.Y);
            float da = WrapRadians(angle - b.Rotation);
            if (d.LengthSquared() > 4f) { b.SetTransform(new AVec(pos.X, pos.Y), angle); b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0; }
            else if (d.LengthSquared() > 1e-12f || MathF.Abs(da) > 1e-7f) { b.LinearVelocity = new AVec(d.X / dt, d.Y / dt); b.AngularVelocity = da / dt; }
            else if (b.LinearVelocity != AVec.Zero || b.AngularVelocity != 0) { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0; }
        }
        else if (!rb.poseKnown || Vector2.DistanceSquared(pos, rb.lastPos) > 1e-10f || MathF.Abs(WrapRadians(angle - rb.lastAngle)) > 1e-5f)
        {
            // Game code moved the object: physics takes the new place.
            b.SetTransform(new AVec(pos.X, pos.Y), angle);
            b.Awake = true;
        }
        rb.lastPos = pos; rb.lastAngle = angle; rb.poseKnown = true;
    }

    private void SyncStatic(GameObject go, StaticHolder h, float dt)
    {
        var (pos, angle) = PoseOf(go.transform);
        if (!h.moving && Vector2.DistanceSquared(pos, h.pos) <= 1e-12f && MathF.Abs(WrapRadians(angle - h.angle)) <= 1e-6f) return;
        if (!h.moving)
        {
            // A shape that moves is driven like a kinematic body from now on.
            h.moving = true;
            h.body.BodyType = BodyType.Kinematic;
        }
        var cur = h.body.Position;
        var d = new Vector2(pos.X - cur.X, pos.Y - cur.Y);
        float da = WrapRadians(angle - h.body.Rotation);
        if (d.LengthSquared() > 4f) { h.body.SetTransform(new AVec(pos.X, pos.Y), angle); h.body.LinearVelocity = AVec.Zero; h.body.AngularVelocity = 0; }
        else { h.body.LinearVelocity = new AVec(d.X / dt, d.Y / dt); h.body.AngularVelocity = da / dt; }
        h.pos = pos; h.angle = angle;
    }

    private static float WrapRadians(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private void PostSync()
    {
        foreach (var rb in _bodyOrder)
        {
            var b = rb.body;
            if (b is null || rb.isKinematic || rb.destroyed) continue;
            var p = b.Position;
            var t = rb.transform;
            var old = t.position;
            t.position = new Vector3(p.X, p.Y, old.Z);
            float deg = b.Rotation * 180f / MathF.PI;
            float delta = deg - t.PlaneAngle;
            delta = ((delta % 360f) + 540f) % 360f - 180f;
            if (MathF.Abs(delta) > 1e-4f) t.rotation = Quaternion.Normalize(Euler.FromZ(delta) * t.rotation);
            rb.lastPos = new Vector2(p.X, p.Y);
            rb.lastAngle = b.Rotation;
        }
        // Kinematic-driven static shapes have arrived; keep their bodies exactly on the transform.
        foreach (var (_, h) in _statics)
            if (h.moving) { h.body.LinearVelocity = AVec.Zero; h.body.AngularVelocity = 0; }
    }

    // ---- shapes ------------------------------------------------------------------------------

    private readonly struct ShapeKey
    {
        public readonly float X, Y, A, Sx, Sy;
        public ShapeKey(float x, float y, float a, float sx, float sy) { X = x; Y = y; A = a; Sx = sx; Sy = sy; }
        public bool Near(in ShapeKey o) =>
            MathF.Abs(X - o.X) < 1e-4f && MathF.Abs(Y - o.Y) < 1e-4f && MathF.Abs(A - o.A) < 1e-4f &&
            MathF.Abs(Sx - o.Sx) < 1e-5f && MathF.Abs(Sy - o.Sy) < 1e-5f;
    }

    private readonly Dictionary<Collider, ShapeKey> _keys = new();

    private void EnsureFixtures(Collider c)
    {
        if (c.destroyed) return;
        var rb = c.attachedRigidbody;
        if (rb is not null && (rb.body is null || !_bodies.Contains(rb))) rb = null;
        var bodyTransform = rb is not null ? rb.transform : c.transform;
        Body? current = rb is not null ? rb.body : _statics.TryGetValue(c.gameObject, out var held) ? held.body : null;
        var key = RelativeKey(c.transform, bodyTransform);
        if (current is not null && c.ownerBody == current && !c.shapeDirty && _keys.TryGetValue(c, out var old) && old.Near(key)) return;

        _rebuilding = true;
        try { ClearFixtures(c); }
        finally { _rebuilding = false; }
        Body target = rb is not null ? rb.body! : HolderFor(c.gameObject).body;
        c.ownerBody = target;
        c.ownerRigidbody = rb;
        _keys[c] = key;
        c.shapeDirty = false;
        var builder = new FixtureBuilder(target, c, key);
        c.Describe(builder);
        if (rb is null) _statics[c.gameObject].fixtureCount += c.fixtures.Count;
        else if (!rb.isKinematic) { target.ResetMassData(); target.Mass = rb.mass; }
    }

    private static ShapeKey RelativeKey(Transform shape, Transform body)
    {
        var s = shape.lossyScale;
        if (ReferenceEquals(shape, body)) return new ShapeKey(0, 0, 0, MathF.Abs(s.X), MathF.Abs(s.Y));
        var (bp, ba) = PoseOf(body);
        var (cp, ca) = PoseOf(shape);
        var d = cp - bp;
        float cos = MathF.Cos(-ba), sin = MathF.Sin(-ba);
        return new ShapeKey(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, WrapRadians(ca - ba), MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private sealed class FixtureBuilder : ShapeSink
    {
        private readonly Body _body;
        private readonly Collider _c;
        private readonly ShapeKey _k;

        public FixtureBuilder(Body body, Collider c, ShapeKey k) { _body = body; _c = c; _k = k; }

        private AVec Place(Vector2 local)
        {
            float x = local.X * _k.Sx, y = local.Y * _k.Sy;
            float cos = MathF.Cos(_k.A), sin = MathF.Sin(_k.A);
            return new AVec(_k.X + x * cos - y * sin, _k.Y + x * sin + y * cos);
        }

        public void Box(Vector2 center, Vector2 size)
        {
            float hw = MathF.Abs(size.X) / 2, hh = MathF.Abs(size.Y) / 2;
            if (hw * _k.Sx < 1e-3f || hh * _k.Sy < 1e-3f) return;
            var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
            {
                Place(center + new Vector2(-hw, -hh)), Place(center + new Vector2(hw, -hh)),
                Place(center + new Vector2(hw, hh)), Place(center + new Vector2(-hw, hh)),
            };
            Add(new PolygonShape(verts, 1f));
        }

        public void Circle(Vector2 center, float radius)
        {
            float r = MathF.Abs(radius) * MathF.Max(_k.Sx, _k.Sy);
            if (r < 1e-3f) return;
            var shape = new CircleShape(r, 1f) { Position = Place(center) };
            Add(shape);
        }

        private void Add(Shape shape)
        {
            var f = _body.CreateFixture(shape);
            f.Tag = _c;
            f.IsSensor = _c.isTrigger;
            var m = _c.sharedMaterial;
            f.Restitution = m?.bounciness ?? 0f;
            f.Friction = m?.dynamicFriction ?? 0.4f;
            _c.fixtures.Add(f);
        }
    }

    private StaticHolder HolderFor(GameObject go)
    {
        if (_statics.TryGetValue(go, out var h)) return h;
        var (pos, angle) = PoseOf(go.transform);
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
                if (h.fixtureCount <= 0) { _world.Remove(h.body); _statics.Remove(c.gameObject); }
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

    private void SyncJoints()
    {
        foreach (var j in _joints.ToArray())
        {
            if (j.destroyed) { RemoveJoint(j); continue; }
            var own = j.gameObject.activeInHierarchy ? j.GetComponent<Rigidbody>() : null;
            if (own?.body is null)
            {
                if (j.joint is not null) { _world.Remove(j.joint); j.joint = null; j.jointOther = null; }
                continue;
            }
            var connected = j.connectedBody;
            Body other = connected is not null && connected.body is not null ? connected.body : _ground;
            if (j.joint is not null && j.jointOther == other && (j.joint.BodyA == own.body)) continue;
            if (j.joint is not null) _world.Remove(j.joint);
            var anchor = own.body.Position;
            var weld = new WeldJoint(own.body, other, anchor, anchor, true);
            _world.Add(weld);
            j.joint = weld;
            j.jointOther = other;
        }
    }

    // ---- contacts ------------------------------------------------------------------------------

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

    private void DispatchContacts()
    {
        if (_contacts.Count == 0) return;
        _dispatchedContacts.Clear();
        var batch = _contacts.ToArray();
        _contacts.Clear();
        foreach (var pc in batch)
        {
            if (pc.Ended)
            {
                if (!pc.A.registered || !pc.B.registered) continue;   // taken away since: no exit
            }
            else if (!_dispatchedContacts.Add(PairKey(pc.A, pc.B))) continue;   // one event per pair of shapes
            var n = new Vector3(pc.Normal, 0);
            var p = new Vector3(pc.Point, 0);
            Deliver(pc.A, new Collision(pc.B, pc.B.ownerRigidbody, new Vector3(-pc.RelVel, 0), p, n), pc.Ended);
            Deliver(pc.B, new Collision(pc.A, pc.A.ownerRigidbody, new Vector3(pc.RelVel, 0), p, -n), pc.Ended);
        }

        void Deliver(Collider self, Collision info, bool ended)
        {
            if (self.destroyed) return;
            SendTo(self.gameObject, info, ended);
            var rb = self.ownerRigidbody;
            if (rb is not null && !rb.destroyed && rb.gameObject != self.gameObject) SendTo(rb.gameObject, info, ended);
        }

        void SendTo(GameObject go, Collision info, bool ended)
        {
            if ((go.hookMask & HookSet.Collision) == 0) return;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A handler earlier in this batch may have switched the object off.
                if (!go.activeInHierarchy) return;
                if (comps[i] is Behaviour b && (b.hooks & HookSet.Collision) != 0 && !b.destroyed && b.enabled)
                {
                    if (ended) _engine.Safe(b, static (x, c) => x.OnCollisionExit(c), info);
                    else _engine.Safe(b, static (x, c) => x.OnCollisionEnter(c), info);
                }
            }
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ---- triggers ------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        _nextPairs.Clear();
        // Pairs with a dynamic body: Aether's contact list holds every candidate (it pairs shapes whose
        // boxes meet after the step); the overlap is tested here on the bodies' places after the step.
        for (Contact c = _world.ContactList.Next; !ReferenceEquals(c, _world.ContactList); c = c.Next)
        {
            var fa = c.FixtureA; var fb = c.FixtureB;
            if (!fa.IsSensor && !fb.IsSensor) continue;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb || ReferenceEquals(ca, cb)) continue;
            if (ca.destroyed || cb.destroyed) continue;
            long key = PairKey(ca, cb);
            if (_nextPairs.ContainsKey(key) || !Overlaps(fa, fb)) continue;
            _nextPairs[key] = ca.isTrigger ? new TriggerPair(ca, cb) : new TriggerPair(cb, ca);
        }
        // Pairs without one (a black hole and a kinematic balloon): Aether never pairs them, so test here.
        if (_kinematicCount > 0)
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
                        long key = PairKey(t, other);
                        if (_nextPairs.ContainsKey(key)) continue;
                        if (!Overlaps(tf, of)) continue;
                        _nextPairs[key] = new TriggerPair(t, other);
                    }
                }
            }
        }
        var entered = _enteredBuffer;
        entered.Clear();
        foreach (var (key, pair) in _nextPairs)
            if (!_pairs.ContainsKey(key)) entered.Add(pair);
        var exited = _exitedBuffer;
        exited.Clear();
        foreach (var (key, pair) in _pairs)
            if (!_nextPairs.ContainsKey(key)) exited.Add(pair);
        (_pairs, _nextPairs) = (_nextPairs, _pairs);

        foreach (var p in entered) Both(p, HookSet.Trigger, static (b, o) => b.OnTriggerEnter(o));
        _stayBuffer.Clear();
        _stayBuffer.AddRange(_pairs.Values);
        foreach (var p in _stayBuffer) Both(p, HookSet.TriggerStay, static (b, o) => b.OnTriggerStay(o));
        foreach (var p in exited)
            if (!p.A.destroyed && !p.B.destroyed) Both(p, HookSet.Trigger, static (b, o) => b.OnTriggerExit(o));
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

        void Send(Collider self, Collider other)
        {
            if (self.destroyed || other.destroyed) return;
            SendTo(self.gameObject);
            var rb = self.ownerRigidbody;
            if (rb is not null && !rb.destroyed && rb.gameObject != self.gameObject) SendTo(rb.gameObject);

            void SendTo(GameObject go)
            {
                if ((go.hookMask & hook) == 0) return;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b && (b.hooks & hook) != 0 && !b.destroyed && b.enabled && go.activeInHierarchy)
                        _engine.Safe(b, call, other);
            }
        }
    }

    private void PurgePairs()
    {
        if (_pairs.Count == 0) return;
        var dead = _pairs.Where(kv => !kv.Value.A.registered || !kv.Value.B.registered).Select(kv => kv.Key).ToList();
        foreach (var k in dead) _pairs.Remove(k);
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>Every enabled shape (triggers included) that contains the world point.</summary>
    public List<Collider> OverlapPoint(Vector2 p)
    {
        var result = new List<Collider>();
        var aabb = new AABB(new AVec(p.X - 0.001f, p.Y - 0.001f), new AVec(p.X + 0.001f, p.Y + 0.001f));
        _queryHits.Clear();
        _world.QueryAABB(_queryCallback, ref aabb);
        var v = new AVec(p.X, p.Y);
        foreach (var f in _queryHits)
            if (f.Tag is Collider c && !result.Contains(c) && f.TestPoint(ref v)) result.Add(c);
        return result;
    }

    /// <summary>Brings shapes in line with their transforms without stepping (for queries made before the first step).</summary>
    internal void SyncShapesOnly()
    {
        _shapesPending = false;
        foreach (var rb in _bodyOrder) SyncBodyIn(rb, Time.fixedDeltaTime);
        foreach (var c in _colliderOrder) EnsureFixtures(c);
    }
}
