using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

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
    private bool _shapeDirty = true;
    internal bool registered;
    // Shape sync's bookkeeping: the world the shape is registered in, its place in registration order,
    // and, for a shape on a child of its body, the transform versions its fixtures were last checked at.
    internal ShapeSync? sync;
    internal long syncOrder;
    internal Transform? watchedBody;
    internal int seenShapeVersion, seenBodyVersion;

    /// <summary>The fixtures must be rebuilt at the next sync (size, material or body changed).</summary>
    internal bool shapeDirty
    {
        get => _shapeDirty;
        set { _shapeDirty = value; if (value) sync?.Check(this); }
    }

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
