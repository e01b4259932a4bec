/*
 * Receives the boxes and circles a collider describes and creates a fixture for each on the given
 * body. Place maps local points into the body's space, and Add copies the collider's trigger flag
 * and material and records the fixture in its list.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>Turns a collider's outline into fixtures on its body, placed and scaled by its key.</summary>
internal sealed class FixtureBuilder : ShapeSink
{
    private readonly Body _body;
    private readonly Collider _c;
    private readonly ShapeKey _k;

    public FixtureBuilder(Body body, Collider c, ShapeKey k) { _body = body; _c = c; _k = k; }

    private AVec Place(Vector2 local)
    {
        // Scale comes before rotation so it acts along the shape's own axes: (1, 0) scaled by 2,
        // turned a quarter and offset by (5, 0) lands at (5, 2).
        float x = local.X * _k.Sx, y = local.Y * _k.Sy;
        float cos = MathF.Cos(_k.A), sin = MathF.Sin(_k.A);
        return new AVec(_k.X + x * cos - y * sin, _k.Y + x * sin + y * cos);
    }

    public void Box(Vector2 center, Vector2 size)
    {
        float hw = MathF.Abs(size.X) / 2, hh = MathF.Abs(size.Y) / 2;
        if (hw * _k.Sx < 1e-3f || hh * _k.Sy < 1e-3f) return;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            Place(center + new Vector2(-hw, -hh)), Place(center + new Vector2(hw, -hh)),
            Place(center + new Vector2(hw, hh)), Place(center + new Vector2(-hw, hh)),
        };
        Add(new PolygonShape(verts, 1f));
    }

    public void Circle(Vector2 center, float radius)
    {
        // A circle can't stretch into an ellipse, so the larger scale wins: radius 0.5 at scales 2
        // and 3 becomes 1.5.
        float r = MathF.Abs(radius) * MathF.Max(_k.Sx, _k.Sy);
        if (r < 1e-3f) return;
        var shape = new CircleShape(r, 1f) { Position = Place(center) };
        Add(shape);
    }

    private void Add(Shape shape)
    {
        var f = _body.CreateFixture(shape);
        // Contact handling and point queries find the collider through this tag.
        f.Tag = _c;
        f.IsSensor = _c.isTrigger;
        var m = _c.sharedMaterial;
        f.Restitution = m?.bounciness ?? 0f;
        f.Friction = m?.dynamicFriction ?? 0.4f;
        _c.fixtures.Add(f);
    }
}
