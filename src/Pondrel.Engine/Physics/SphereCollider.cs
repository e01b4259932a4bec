/*
 * Gives a collider a circular shape in the XY plane, marked for rebuilding whenever its radius is
 * set.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; shapeDirty = true; } }
    internal override void Describe(ShapeSink sink) => sink.Circle(new Vector2(center.X, center.Y), _radius);
}
