/*
 * Stores a local pose and derives the world matrix and rotation from it only when they are read.
 * Local setters call MarkDirty, which flags the whole subtree and raises each version; Refresh
 * later rebuilds from the parent downwards. World setters convert into the parent's space and then
 * go through the local ones. SetParent relinks the tree, moves the object into the new parent's
 * scene and can preserve the world pose, while LayoutChanged has colliders checked after a change
 * of scale or parent.
 */
using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The play plane is world x–y;
/// rotations are full quaternions so Euler angles read back the way level authors expect.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; physics compares it.</summary>
    internal int version;

    public Transform? parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int childCount => _children.Count;

    public Transform GetChild(int i) => _children[i];

    public Transform root => _parent is null ? this : _parent.root;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new ArgumentException("an object cannot be its own parent");
        // Walks up from the new parent, since a cycle would make root and MarkDirty recurse
        // without end. Both checks come before any change, so a refused call leaves the tree as it
        // was.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new ArgumentException("an object cannot be parented under its own child");
        // Read while the old parent is still linked, since all three are derived through it.
        var pos = position; var rot = rotation; var scale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (newParent is not null && gameObject.Scene != newParent.gameObject.Scene)
            Runtime.Current.Scenes.Adopt(gameObject, newParent.gameObject.Scene);
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            // World scale 6 under a parent of scale 2 gives local 3; a parent scale near zero is
            // not divided by, so the 6 is kept.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed when the world pose is not kept, as no setter has flagged the cached matrix then.
        MarkDirty();
        LayoutChanged();
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(gameObject, nowActive);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>
    /// Unlinks only: nothing is marked dirty, so an up-to-date cache still returns the last world
    /// pose.
    /// </summary>
    internal void DetachFromParentForRemoval()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); LayoutChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => localRotation = Euler.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => Euler.ToEuler(rotation);
        set => rotation = Euler.FromEuler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent is null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left: a
            // parent at 90° about z and a wanted 120° give a local 30°.
            if (_parent is null) localRotation = value;
            else localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
        }
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate under a rotated
    /// parent with uneven scale.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The in-plane angle (degrees, about world z) as the 2D renderer and physics see it.</summary>
    public float PlaneAngle => Euler.PlaneAngleDegrees(rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // A transform flattened to scale 0 has no inverse; then only its position is subtracted,
        // so (7,0,0) seen from one at (5,0,0) gives (2,0,0).
        return Matrix4x4.Invert(localToWorldMatrix, out var inv) ? Vector3.Transform(p, inv) : p - position;
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(float x, float y, float z) => localRotation = _localRotation * Euler.FromEuler(new Vector3(x, y, z));

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    private void MarkDirty()
    {
        _dirty = true;
        version++;
        // Descends even into children already dirty, because version must rise with each change.
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Scale or parent changed: the shapes here and below may need new fixtures (or another body), so
    /// physics looks at them at its next sync. Moves alone do not come here; physics follows those itself.
    /// </summary>
    private void LayoutChanged()
    {
        if (!IsAttached) return;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { sync: { } sync } c) sync.Check(c);
        foreach (var child in _children) child.LayoutChanged();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Factors apply left to right: the point (1,0,0) with scale 2, a 90° turn about z and an
        // offset of (5,0,0) becomes (5,2,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, so stale ancestors are rebuilt from
            // the top.
            _world = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
