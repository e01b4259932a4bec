using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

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
