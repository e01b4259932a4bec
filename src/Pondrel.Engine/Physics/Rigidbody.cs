using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pondrel.Engine;

/// <summary>
/// A body moved by physics (dynamic) or by its transform (kinematic). Values set before the body
/// joins the physics world are kept and handed over at the next physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private bool _isBullet;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector2 _velocity;
    private float _angularVelocity;
    internal Vector2 pendingForce;      // force for the next step (force mode: acts over one step)
    internal AetherBody? body;
    internal Vector2 lastPos;           // the pose physics last wrote into the transform
    internal float lastAngle;
    internal bool poseKnown;
    internal bool settingsDirty = true;
    // The transform's version when its pose was last read in or written out, and whether the kinematic
    // drive then found the body resting on it: with neither changed, a sync has nothing to do.
    internal int syncedVersion = -1;
    internal bool restingOnTransform;

    public float mass
    {
        get => _mass;
        // Zero and negative masses are raised to 0.0001, because AddForce divides an impulse by
        // this value.
        set { _mass = Math.Max(1e-4f, value); settingsDirty = true; }
    }

    public bool useGravity { get => _useGravity; set { _useGravity = value; settingsDirty = true; } }

    public bool isKinematic { get => _isKinematic; set { _isKinematic = value; settingsDirty = true; } }

    public bool freezeRotation { get => _freezeRotation; set { _freezeRotation = value; settingsDirty = true; } }

    /// <summary>Continuous collision for small fast bodies (darts).</summary>
    public bool isBullet { get => _isBullet; set { _isBullet = value; settingsDirty = true; } }

    public float drag { get => _drag; set { _drag = value; settingsDirty = true; } }

    public float angularDrag { get => _angularDrag; set { _angularDrag = value; settingsDirty = true; } }

    public Vector3 velocity
    {
        get
        {
            // With a body, the solver owns the velocity, so it is read from there. The field holds
            // only the last value set by code and does not follow the simulation.
            if (body is not null) { var v = body.LinearVelocity; return new Vector3(v.X, v.Y, 0); }
            return new Vector3(_velocity, 0);
        }
        set
        {
            _velocity = new Vector2(value.X, value.Y);
            if (body is not null) body.LinearVelocity = new(value.X, value.Y);
        }
    }

    public float angularVelocity
    {
        get => body?.AngularVelocity ?? _angularVelocity;
        set { _angularVelocity = value; if (body is not null) body.AngularVelocity = value; }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Physics runs in the XY plane, so the Z part of a force is dropped.
        var f = new Vector2(force.X, force.Y);
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += f;
                break;
            case ForceMode.Acceleration:
                // Scaling by mass makes the result independent of it: acceleration 3 on mass 2 is
                // stored as force 6.
                pendingForce += f * _mass;
                break;
            case ForceMode.Impulse:
                // Takes effect immediately rather than at the next step: impulse 6 on mass 2 adds
                // 3 to the current velocity.
                velocity += new Vector3(f / _mass, 0);
                break;
            case ForceMode.VelocityChange:
                velocity += new Vector3(f, 0);
                break;
        }
    }

    /// <summary>
    /// Without a body this does nothing, and the request is not remembered for later.
    /// </summary>
    public void Sleep() { if (body is not null) body.Awake = false; }
    public void WakeUp() { if (body is not null) body.Awake = true; }

    internal Vector2 PendingVelocity => _velocity;
    internal float PendingAngularVelocity => _angularVelocity;

    internal override void OnActiveChanged(bool active)
    {
        var physics = Runtime.Current.Physics;
        if (active) physics.AddBody(this); else physics.RemoveBody(this);
    }

    internal override void OnDetached() => Runtime.Current.Physics.RemoveBody(this);
}
