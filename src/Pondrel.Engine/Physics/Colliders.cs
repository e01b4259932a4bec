using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

/// <summary>Surface settings of a shape; the name lets game code tell projectiles apart.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float bounciness;
    public float dynamicFriction = 0.4f;
    public float staticFriction = 0.4f;

    public PhysicMaterial(string name, float bounciness = 0f, float friction = 0.4f)
    {
        this.name = name;
        this.bounciness = bounciness;
        dynamicFriction = staticFriction = friction;
    }

    public override string ToString() => name;
}

/// <summary>
/// A collision shape. Without a rigid body on the object or above it, the shape is static and follows
/// its transform. A trigger shape reports overlaps instead of blocking.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;
    internal readonly List<Fixture> fixtures = new();
    internal Body? ownerBody;
    internal Rigidbody? ownerRigidbody;
    internal bool shapeDirty = true;
    internal Vector4 builtKey;      // relative placement the fixtures were built for
    internal bool registered;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached) return;   // joining the object registers it as the flag says
            var physics = Runtime.Current.Physics;
            if (value && gameObject.activeInHierarchy) physics.AddCollider(this);
            else physics.RemoveCollider(this);
        }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            foreach (var f in fixtures) f.IsSensor = value;
            Runtime.Current.Physics.OnTriggerFlagChanged(this);
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set { _material = value; shapeDirty = true; }
    }

    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    public Vector3 center;

    /// <summary>The nearest live rigid body on this object or above it.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 p)
    {
        var v = new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y);
        foreach (var f in fixtures) if (f.TestPoint(ref v)) return true;
        return false;
    }

    /// <summary>Marks the shape for rebuilding after its size fields changed.</summary>
    public void Refresh() => shapeDirty = true;

    /// <summary>The shape's outline points in the collider's own space (before scale and placement).</summary>
    internal abstract void Describe(ShapeSink sink);

    internal override void OnActiveChanged(bool active)
    {
        var physics = Runtime.Current.Physics;
        if (active && _enabled) physics.AddCollider(this); else physics.RemoveCollider(this);
    }

    internal override void OnDetached() => Runtime.Current.Physics.RemoveCollider(this);
}

internal interface ShapeSink
{
    void Box(Vector2 center, Vector2 size);
    void Circle(Vector2 center, float radius);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; shapeDirty = true; } }
    internal override void Describe(ShapeSink sink) => sink.Box(new Vector2(center.X, center.Y), new Vector2(_size.X, _size.Y));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; shapeDirty = true; } }
    internal override void Describe(ShapeSink sink) => sink.Circle(new Vector2(center.X, center.Y), _radius);
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; shapeDirty = true; } }
    public float height { get => _height; set { _height = value; shapeDirty = true; } }
    /// <summary>0 along x, 1 along y, 2 along z (seen from the front: a circle).</summary>
    public int direction { get => _direction; set { _direction = value; shapeDirty = true; } }

    internal override void Describe(ShapeSink sink)
    {
        var c = new Vector2(center.X, center.Y);
        float straight = Math.Max(0f, _height - 2 * _radius);
        if (_direction == 2 || straight <= 1e-4f) { sink.Circle(c, _radius); return; }
        var axis = _direction == 0 ? Vector2.UnitX : Vector2.UnitY;
        var boxSize = _direction == 0 ? new Vector2(straight, 2 * _radius) : new Vector2(2 * _radius, straight);
        sink.Box(c, boxSize);
        sink.Circle(c + axis * straight / 2, _radius);
        sink.Circle(c - axis * straight / 2, _radius);
    }
}

/// <summary>
/// Holds this object's body to another rigid body. With no connected body (or once it is gone) the
/// object is pinned to its place in the world.
/// </summary>
public sealed class FixedJoint : Component
{
    private Rigidbody? _connected;
    internal nkast.Aether.Physics2D.Dynamics.Joints.Joint? joint;
    internal Body? jointOther;

    public Rigidbody? connectedBody
    {
        get => _connected;
        set { _connected = value; Runtime.Current.Physics.MarkJointsDirty(); }
    }

    /// <summary>Kept for level data; the solver always runs the joint's preprocessing.</summary>
    public bool enablePreprocessing = true;

    internal override void OnAttached() => Runtime.Current.Physics.AddJoint(this);
    internal override void OnActiveChanged(bool active) => Runtime.Current.Physics.MarkJointsDirty();
    internal override void OnDetached() => Runtime.Current.Physics.RemoveJoint(this);
}

/// <summary>What a behaviour learns about a contact that has just begun or ended (an ended one has no point or normal).</summary>
public sealed class Collision
{
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody { get; }
    public Vector3 relativeVelocity { get; }
    public Vector3 contactPoint { get; }
    public Vector3 normal { get; }

    internal Collision(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        collider = other;
        rigidbody = otherBody;
        this.relativeVelocity = relativeVelocity;
        contactPoint = point;
        this.normal = normal;
    }
}
