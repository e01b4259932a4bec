using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pondrel.Engine;

/// <summary>
/// Whether two fixtures overlap where their bodies are now, as Aether's own test decides it. A circle
/// against a circle or a convex polygon is settled here when it is plainly inside or plainly apart (a
/// thousandth of a unit or more, far beyond where Aether's distance search could answer otherwise);
/// anything nearer the edge, and every other pair of shapes, is left to Aether. Most trigger pairs (a
/// ball well inside a launch area or a black hole) never need the general search.
/// </summary>
internal static class OverlapTest
{
    private const float Margin = 1e-3f;

    public static bool Overlaps(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out ATransform xa);
        b.Body.GetTransform(out ATransform xb);
        if (TrySettle(a.Shape, ref xa, b.Shape, ref xb, out bool overlap)) return overlap;
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref xa, ref xb);
    }

    /// <summary>True when the pair was settled without Aether's search; <paramref name="overlap"/> is then the answer.</summary>
    internal static bool TrySettle(Shape a, ref ATransform xa, Shape b, ref ATransform xb, out bool overlap)
    {
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb): return Circles(ca, ref xa, cb, ref xb, out overlap);
            case (CircleShape ca, PolygonShape pb): return CircleAndPolygon(ca, ref xa, pb, ref xb, out overlap);
            case (PolygonShape pa, CircleShape cb): return CircleAndPolygon(cb, ref xb, pa, ref xa, out overlap);
            default: overlap = false; return false;
        }
    }

    private static bool Circles(CircleShape a, ref ATransform xa, CircleShape b, ref ATransform xb, out bool overlap)
    {
        var pa = ATransform.Multiply(a.Position, ref xa);
        var pb = ATransform.Multiply(b.Position, ref xb);
        float dx = pa.X - pb.X, dy = pa.Y - pb.Y;
        float d2 = dx * dx + dy * dy, r = a.Radius + b.Radius;
        overlap = r > Margin && d2 < (r - Margin) * (r - Margin);
        if (overlap) return true;
        return d2 > (r + Margin) * (r + Margin);
    }

    private static bool CircleAndPolygon(CircleShape c, ref ATransform xc, PolygonShape p, ref ATransform xp, out bool overlap)
    {
        // The circle's centre in the polygon's own frame, and how far it lies outside the polygon's edges.
        var centre = ATransform.Divide(ATransform.Multiply(c.Position, ref xc), ref xp);
        var vertices = p.Vertices;
        var normals = p.Normals;
        float outside = float.MinValue;
        for (int i = 0; i < vertices.Count; i++)
        {
            var n = normals[i];
            var v = vertices[i];
            float s = n.X * (centre.X - v.X) + n.Y * (centre.Y - v.Y);
            if (s > outside) outside = s;
        }
        // Deep inside: the shapes overlap. Beyond an edge's line by more than both radii: they cannot.
        overlap = outside < -Margin;
        if (overlap) return true;
        return outside > c.Radius + p.Radius + Margin;
    }
}
