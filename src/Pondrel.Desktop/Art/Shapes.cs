/*
 * Builds shapes as functions that return a signed distance, negative inside, for a given point.
 * Primitives capture their geometry, and combinators wrap other shapes, so a composite calls down
 * through its parts at every evaluated point. Nothing is drawn or cached here, which makes cost
 * grow with the number of nested parts.
 */
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Signed-distance primitives and combinators (distances in local pixels).</summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float width)
    {
        float h = width / 2f;
        return p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - h;
    }

    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float hx = (x1 - x0) / 2f, hy = (y1 - y0) / 2f;
        // A radius above half the shorter side would break the shape, so it is capped there and
        // the ends become semicircles.
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return p =>
        {
            float qx = MathF.Abs(p.X - cx) - hx + radius;
            float qy = MathF.Abs(p.Y - cy) - hy + radius;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            // Inside, the first term is 0 and the second measures to the nearest side: at the
            // centre of a 10 by 10 box with radius 2 this is 0 - 3 - 2 = -5.
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    public static Sdf Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    /// <summary>Ellipse distance approximation that stays accurate near the edge (good enough for AA).</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        float x = (p.X - cx) / rx, y = (p.Y - cy) / ry;
        float k0 = MathF.Sqrt(x * x + y * y);
        // At the centre k1 is 0 and the formula below would divide by it, so the shorter radius is
        // returned directly.
        if (k0 < 1e-5f)
        {
            return -MathF.Min(rx, ry);
        }
        float x1 = (p.X - cx) / (rx * rx), y1 = (p.Y - cy) / (ry * ry);
        float k1 = MathF.Sqrt(x1 * x1 + y1 * y1);
        // Dividing by the gradient term turns the scaled value back into pixels. With rx = 4 and a
        // point 6 right of centre, 1.5 * 0.5 / 0.375 = 2.
        return k0 * (k0 - 1f) / k1;
    };

    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx - ax, by - ay);
        // The floor avoids dividing by zero when both ends coincide; the capsule is then a circle.
        float len2 = MathF.Max(ba.LengthSquared(), 1e-6f);
        return p =>
        {
            var pa = p - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
            return (pa - ba * h).Length() - r;
        };
    }

    /// <summary>A polyline of capsules, e.g. strings, fuses, cracks.</summary>
    public static Sdf Polyline(IReadOnlyList<Vector2> pts, float r)
    {
        // Fewer than two points add no parts, and the empty union is outside everywhere.
        var parts = new List<Sdf>();
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            parts.Add(Capsule(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, r));
        }
        return Union(parts.ToArray());
    }

    /// <summary>Exact distance to a simple polygon (any winding).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        // Squared distances are compared so that one square root at the end is enough. An empty
        // array fails here, when the shape is evaluated.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Together these tell whether a ray from p towards +X crosses the edge. Each crossing
            // flips the sign, so an odd count means inside; pairing >= with < counts a shared
            // vertex once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    };

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starting at -90 degrees puts the first outer point at the top when y grows
            // downwards. Five points give ten vertices, 36 degrees apart.
            float ang = rotation - MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(ang), cy + r * MathF.Sin(ang));
        }
        return pts;
    }

    public static Sdf Union(params Sdf[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s)
        {
            d = MathF.Min(d, f(p));
        }
        return d;
    };

    /// <summary>Smooth union for blobby organic shapes (clouds, icing).</summary>
    public static Sdf SmoothUnion(float k, params Sdf[] s) => p =>
    {
        float d = s[0](p);
        for (int i = 1; i < s.Length; i++)
        {
            float d2 = s[i](p);
            // Shapes whose distances differ by k or more give the plain minimum. Equal distances
            // dip by k / 4: two 3s with k = 4 give 2. k must not be zero.
            float h = Math.Clamp(0.5f + 0.5f * (d2 - d) / k, 0f, 1f);
            d = d2 + (d - d2) * h - k * h * (1f - h);
        }
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>
    /// Negating b swaps its inside and outside, so the maximum keeps only what lies in a but not in
    /// b.
    /// </summary>
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Grow(this Sdf a, float by) => p => a(p) - by;

    /// <summary>
    /// The point is shifted the opposite way, which moves the shape itself by (dx, dy).
    /// </summary>
    public static Sdf Move(this Sdf a, float dx, float dy) => p => a(new Vector2(p.X - dx, p.Y - dy));

    public static Sdf Rotate(this Sdf a, float cx, float cy, float angle)
    {
        // The sample point is turned back by the angle, so the shape appears turned forward; sine
        // and cosine are computed once, not per point.
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return p =>
        {
            float x = p.X - cx, y = p.Y - cy;
            return a(new Vector2(cx + x * c - y * s, cy + x * s + y * c));
        };
    }

    /// <summary>The band of a shape within <paramref name="depth"/> of the top edge: rim highlights.</summary>
    public static Sdf TopRim(Sdf shape, float depth) => Subtract(shape, shape.Move(0, depth));

    /// <summary>
    /// Cutting away a copy moved up by depth leaves the lower band: a bottom edge at y = 20 with
    /// depth 3 keeps 17 to 20.
    /// </summary>
    public static Sdf BottomRim(Sdf shape, float depth) => Subtract(shape, shape.Move(0, -depth));
}
