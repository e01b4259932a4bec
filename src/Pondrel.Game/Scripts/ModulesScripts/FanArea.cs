using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A fan's wind: a body that enters is thrown along the area's up axis, keeping half of its horizontal
/// and a third of its vertical speed. Bodies heavier than 3 pass through untouched.
/// </summary>
public sealed class FanArea : Behaviour
{
    /// <summary>Kept with the level; the wind acts only on entry.</summary>
    public float stayForce;
    /// <summary>Speed given along the blowing direction, world units per second.</summary>
    public float enterForce;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GetComponent<Rigidbody>();
        if (body is null || body.mass > 3f) return;
        var u = transform.up;
        float f = enterForce;
        var v = body.velocity;
        body.velocity = new Vector3(u.X * f + v.X * 0.5f, u.Y * f + v.Y / 3f, u.Z * f);
    }
}
