using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>
/// The bridge between scene objects and the Aether world. A step runs its jobs in order: poses and
/// shapes in (<see cref="BodySync"/>, <see cref="ShapeSync"/>), joints (<see cref="JointSync"/>), the
/// Aether step, poses out, the contacts Aether queued during it (<see cref="ContactQueue"/>), then the
/// trigger overlaps (<see cref="TriggerOverlaps"/>); both kinds of event reach behaviours through
/// <see cref="EventDelivery"/>.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _engine;
    private World _world = null!;
    private JointSync _joints = null!;
    private ContactQueue _contacts = null!;
    private TriggerOverlaps _triggers = null!;
    private ShapeSync _shapes = null!;
    private BodySync _bodies = null!;
    private HashSet<Rigidbody> _bodySet = null!;
    private readonly List<Fixture> _queryHits = new();
    private readonly QueryReportFixtureDelegate _queryCallback;
    private ShapeCast _cast = null!;

    internal PhysicsWorld(Runtime engine)
    {
        _engine = engine;
        Build(new AVec(0, -9.81f));
        _queryCallback = f => { _queryHits.Add(f); return true; };
    }

    private void Build(AVec gravity)
    {
        _world = new World(gravity);
        _joints = new JointSync(_world);
        var delivery = new EventDelivery(_engine);
        _contacts = new ContactQueue(_world, delivery);
        _triggers = new TriggerOverlaps(_world, delivery);
        _bodySet = new HashSet<Rigidbody>();
        _shapes = new ShapeSync(_world, _bodySet, _contacts);
        _bodies = new BodySync(_world, _shapes, _bodySet);
        _cast = new ShapeCast(_world);
    }

    /// <summary>
    /// A scene is loaded with no shape left from the last one: it gets a new world, so what happens in it never
    /// depends on the scenes played before (the same shots play out the same in the game and in a replay on a
    /// fresh game). With shapes kept across the load (an object that survives it), the world stays.
    /// </summary>
    internal void RenewIfEmpty()
    {
        // A body with no shape left (the anchor joints are pinned to) holds nothing of the last scene.
        if (_bodySet.Count > 0 || !_shapes.Empty || _world.BodyList.Any(b => b.FixtureList.Count > 0)) return;
        Build(_world.Gravity);
    }

    public Vector3 gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y, 0);
        set => _world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>The underlying world, for tests and benchmarks that compare against bare physics; the game never sees it.</summary>
    internal World AetherWorld => _world;

    public int BodyCount => _world.BodyList.Count;

    /// <summary>The trigger job, for tests that compare it with a walk over the whole contact list.</summary>
    internal TriggerOverlaps Triggers => _triggers;

    // ---- registration ------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (!_bodies.Add(rb)) return;
        _shapes.MarkUnder(rb.gameObject);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!_bodies.Remove(rb)) return;
        if (rb.body is { } body)
        {
            _joints.DetachFrom(body);
            _shapes.ForgetBody(body);
            _bodies.DestroyBody(rb, body);
        }
        _shapes.MarkUnder(rb.gameObject);
        _triggers.Purge();
    }

    /// <summary>Shapes were added since the last step (pointer queries bring them in first).</summary>
    internal bool ShapesPending => _shapes.Pending;

    internal void AddCollider(Collider c)
    {
        if (_shapes.Add(c) && c.isTrigger) _triggers.Track(c, true);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!_shapes.Remove(c)) return;
        _triggers.Untrack(c);
        _triggers.Purge();
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (_shapes.Contains(c)) _triggers.Track(c, c.isTrigger);
    }

    internal void AddJoint(FixedJoint j) => _joints.Add(j);

    internal void RemoveJoint(FixedJoint j) => _joints.Remove(j);

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        _bodies.PoseIn(dt);
        _shapes.SyncAll();
        _bodies.ApplyForces();
        _joints.Sync();
        _contacts.BeforeStep();
        _world.Step(dt);
        _contacts.AfterStep();
        _bodies.PoseOut();
        _contacts.Deliver();
        _triggers.Update(_bodies.KinematicCount > 0);
    }

    /// <summary>Brings shapes in line with their transforms without stepping (for queries made before the first step).</summary>
    internal void SyncShapesOnly()
    {
        _bodies.PlaceOnly(Time.fixedDeltaTime);
        _shapes.SyncAll();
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

    private static readonly Func<Collider, bool> SolidOnly = c => !c.isTrigger;

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> for up to <paramref name="maxDistance"/> and reports the first shape
    /// it touches, where the last step placed it (a query changes nothing in the world, so a preview
    /// drawn from it cannot change how a shot plays). <paramref name="accept"/> chooses the shapes that
    /// count; by default every solid one (triggers are left out). A circle that starts touching a shape
    /// hits it at 0.
    /// </summary>
    public bool CircleCast(Vector2 origin, float radius, Vector2 direction, float maxDistance, out CastHit hit, Func<Collider, bool>? accept = null)
        => _cast.CircleCast(origin, Math.Max(0f, radius), direction, maxDistance, accept ?? SolidOnly, out hit);

    /// <summary>A cast of a point: the first shape on the line, where the line meets its surface.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out CastHit hit, Func<Collider, bool>? accept = null)
        => CircleCast(origin, 0f, direction, maxDistance, out hit, accept);
}
