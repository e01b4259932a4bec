/*
 * Describes a capsule as a box with a circle at each end, or as one circle when it has no straight
 * part. Setting a dimension only marks the shape dirty; Describe reads the values later.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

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
        // The ends take one radius each: height 2 and radius 0.5 leave a 1 by 1 box with circles
        // 0.5 either side of center.
        float straight = Math.Max(0f, _height - 2 * _radius);
        if (_direction == 2 || straight <= 1e-4f) { sink.Circle(c, _radius); return; }
        var axis = _direction == 0 ? Vector2.UnitX : Vector2.UnitY;
        var boxSize = _direction == 0 ? new Vector2(straight, 2 * _radius) : new Vector2(2 * _radius, straight);
        sink.Box(c, boxSize);
        sink.Circle(c + axis * straight / 2, _radius);
        sink.Circle(c - axis * straight / 2, _radius);
    }
}
