using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

/// <summary>
/// Holds this object's body to another rigid body. With no connected body (or once it is gone) the
/// object is pinned to its place in the world.
/// </summary>
public sealed class FixedJoint : Component
{
    internal nkast.Aether.Physics2D.Dynamics.Joints.Joint? joint;
    internal Body? jointOther;

    /// <summary>Read on every step, so a change takes hold on the next one.</summary>
    public Rigidbody? connectedBody { get; set; }

    /// <summary>Kept for level data; the solver always runs the joint's preprocessing.</summary>
    public bool enablePreprocessing = true;

    internal override void OnAttached() => Runtime.Current.Physics.AddJoint(this);
    internal override void OnDetached() => Runtime.Current.Physics.RemoveJoint(this);
}
