/*
 * Describes a flat rectangle from the x and y of size and center; setting size marks the shape for
 * rebuilding.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; shapeDirty = true; } }
    internal override void Describe(ShapeSink sink) => sink.Box(new Vector2(center.X, center.Y), new Vector2(_size.X, _size.Y));
}
