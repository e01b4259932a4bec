using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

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
