using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>
/// Carries poses between transforms and bodies around a step. Transforms are the truth for static and
/// kinematic shapes (driven towards them), physics is the truth for dynamic bodies (written back after
/// the step), unless game code moved one since.
/// </summary>
internal sealed class BodySync
{
    private readonly World _world;
    private readonly ShapeSync _shapes;
    private readonly List<Rigidbody> _order = new();
    private bool _orderDirty = true;

    public BodySync(World world, ShapeSync shapes, HashSet<Rigidbody> bodies)
    {
        _world = world;
        _shapes = shapes;
        Bodies = bodies;
    }

    public HashSet<Rigidbody> Bodies { get; }

    /// <summary>Kinematic bodies and moving static shapes seen by the last <see cref="PoseIn"/>.</summary>
    public int KinematicCount { get; private set; }

    public bool Add(Rigidbody rb)
    {
        if (!Bodies.Add(rb)) return false;
        _order.Add(rb);
        _orderDirty = true;
        return true;
    }

    public bool Remove(Rigidbody rb)
    {
        if (!Bodies.Remove(rb)) return false;
        _order.Remove(rb);
        return true;
    }

    /// <summary>Takes a leaving rigid body's Aether body out of the world.</summary>
    public void DestroyBody(Rigidbody rb, Body body)
    {
        _world.Remove(body);
        rb.body = null;
        rb.poseKnown = false;
        rb.settingsDirty = true;
    }

    /// <summary>Before the step: bodies made and set up, poses and moved shapes driven in, forces applied.</summary>
    public void PoseIn(float dt)
    {
        if (_orderDirty)
        {
            // Parents before children so a child body reads its parent's fresh pose.
            _order.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
            _orderDirty = false;
        }
        int kinematic = 0;
        foreach (var rb in _order) { SyncIn(rb, dt); if (rb.isKinematic) kinematic++; }
        foreach (var (go, holder) in _shapes.Statics) { SyncStatic(go, holder, dt); if (holder.moving) kinematic++; }
        KinematicCount = kinematic;
    }

    /// <summary>Bodies made and placed without a step (for queries made before the first one).</summary>
    public void PlaceOnly(float dt) { foreach (var rb in _order) SyncIn(rb, dt); }

    public void ApplyForces()
    {
        foreach (var rb in _order)
        {
            if (rb.body is null || rb.pendingForce == Vector2.Zero) continue;
            rb.body.ApplyForce(new AVec(rb.pendingForce.X, rb.pendingForce.Y));
            rb.pendingForce = Vector2.Zero;
        }
    }

    /// <summary>After the step: dynamic bodies' poses written back into their transforms.</summary>
    public void PoseOut()
    {
        foreach (var rb in _order)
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
            rb.syncedVersion = t.version;
        }
        // Kinematic-driven static shapes have arrived; keep their bodies exactly on the transform.
        foreach (var (_, h) in _shapes.Statics)
            if (h.moving) KinematicDrive.Stop(h.body);
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p is not null; p = p.parent) d++; return d; }

    private void SyncIn(Rigidbody rb, float dt)
    {
        // Nothing moved the transform since physics wrote it, or since the drive found the body resting on it.
        if (rb.body is { } known && !rb.settingsDirty && rb.poseKnown && rb.transform.version == rb.syncedVersion
            && (!rb.isKinematic || (rb.restingOnTransform && KinematicDrive.Still(known))))
            return;
        var (pos, angle) = Angles.PoseOf(rb.transform);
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
            _shapes.MarkUnder(rb.gameObject);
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
        rb.restingOnTransform = false;
        if (rb.isKinematic) rb.restingOnTransform = KinematicDrive.Toward(b, pos, angle, dt);
        else if (!rb.poseKnown || Vector2.DistanceSquared(pos, rb.lastPos) > 1e-10f || MathF.Abs(Angles.Wrap(angle - rb.lastAngle)) > 1e-5f)
        {
            // Game code moved the object: physics takes the new place.
            b.SetTransform(new AVec(pos.X, pos.Y), angle);
            b.Awake = true;
        }
        rb.lastPos = pos; rb.lastAngle = angle; rb.poseKnown = true;
        rb.syncedVersion = rb.transform.version;
    }

    private static void SyncStatic(GameObject go, StaticHolder h, float dt)
    {
        var t = go.transform;
        if (t.version == h.syncedVersion && (!h.moving || (h.resting && KinematicDrive.Still(h.body)))) return;
        h.syncedVersion = t.version;
        var (pos, angle) = Angles.PoseOf(t);
        if (!h.moving && Vector2.DistanceSquared(pos, h.pos) <= 1e-12f && MathF.Abs(Angles.Wrap(angle - h.angle)) <= 1e-6f) return;
        if (!h.moving)
        {
            // A shape that moves is driven like a kinematic body from now on.
            h.moving = true;
            h.body.BodyType = BodyType.Kinematic;
        }
        h.resting = KinematicDrive.Toward(h.body, pos, angle, dt);
        h.pos = pos; h.angle = angle;
    }
}
