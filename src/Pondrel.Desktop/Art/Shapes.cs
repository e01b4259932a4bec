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
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return p =>
        {
            float qx = MathF.Abs(p.X - cx) - hx + radius;
            float qy = MathF.Abs(p.Y - cy) - hy + radius;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    public static Sdf Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    /// <summary>Ellipse distance approximation that stays accurate near the edge (good enough for AA).</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        float x = (p.X - cx) / rx, y = (p.Y - cy) / ry;
        float k0 = MathF.Sqrt(x * x + y * y);
        if (k0 < 1e-5f)
        {
            return -MathF.Min(rx, ry);
        }
        float x1 = (p.X - cx) / (rx * rx), y1 = (p.Y - cy) / (ry * ry);
        float k1 = MathF.Sqrt(x1 * x1 + y1 * y1);
        return k0 * (k0 - 1f) / k1;
    };

    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx - ax, by - ay);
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
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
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
            float h = Math.Clamp(0.5f + 0.5f * (d2 - d) / k, 0f, 1f);
            d = d2 + (d - d2) * h - k * h * (1f - h);
        }
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Grow(this Sdf a, float by) => p => a(p) - by;

    public static Sdf Move(this Sdf a, float dx, float dy) => p => a(new Vector2(p.X - dx, p.Y - dy));

    public static Sdf Rotate(this Sdf a, float cx, float cy, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return p =>
        {
            float x = p.X - cx, y = p.Y - cy;
            return a(new Vector2(cx + x * c - y * s, cy + x * s + y * c));
        };
    }

    /// <summary>The band of a shape within <paramref name="depth"/> of the top edge: rim highlights.</summary>
    public static Sdf TopRim(Sdf shape, float depth) => Subtract(shape, shape.Move(0, depth));

    public static Sdf BottomRim(Sdf shape, float depth) => Subtract(shape, shape.Move(0, -depth));
}

/// <summary>Colour fills parameterised by position.</summary>
internal static class Paints
{
    public static Paint Solid(Rgba c) => _ => c;

    public static Paint Vertical(float y0, Rgba c0, float y1, Rgba c1) =>
        p => Rgba.Lerp(c0, c1, (p.Y - y0) / (y1 - y0));

    public static Paint Vertical3(float y0, Rgba c0, float ym, Rgba cm, float y1, Rgba c1) =>
        p => p.Y < ym ? Rgba.Lerp(c0, cm, (p.Y - y0) / (ym - y0)) : Rgba.Lerp(cm, c1, (p.Y - ym) / (y1 - ym));

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, Vector2.Distance(p, new Vector2(cx, cy)) / r);

    /// <summary>
    /// Lit sphere look: light from the top-left, darker towards the lower-right rim.
    /// </summary>
    public static Paint Sphere(float cx, float cy, float r, Rgba baseColor, float light = 0.45f, float shade = 0.45f) => p =>
    {
        float dx = (p.X - cx) / r, dy = (p.Y - cy) / r;
        float d2 = MathF.Min(dx * dx + dy * dy, 1f);
        float nz = MathF.Sqrt(1f - d2);
        // Light direction roughly (-0.5, -0.6, 0.62).
        float lambert = Math.Clamp(-0.5f * dx - 0.6f * dy + 0.62f * nz, 0f, 1f);
        var c = lambert > 0.6f ? baseColor.Lighten((lambert - 0.6f) / 0.4f * light)
                               : baseColor.Darken((0.6f - lambert) / 0.6f * shade);
        return c;
    };
}

/// <summary>Tiny deterministic hash noise: no dependence on System.Random's algorithm.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public static float Value(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed);
        float c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Value noise that repeats every <paramref name="period"/> cells in y (tileable strips).</summary>
    public static float ValuePeriodicY(float x, float y, int period, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int y0 = ((yi % period) + period) % period, y1 = (y0 + 1) % period;
        float a = Hash(xi, y0, seed), b = Hash(xi + 1, y0, seed);
        float c = Hash(xi, y1, seed), d = Hash(xi + 1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}

internal static class MorePaints
{
    /// <summary>Lit ellipsoid: like <see cref="Paints.Sphere"/> but for ovals (balloons).</summary>
    public static Paint Ellipsoid(float cx, float cy, float rx, float ry, Rgba baseColor, float light = 0.45f, float shade = 0.45f) => p =>
    {
        float dx = (p.X - cx) / rx, dy = (p.Y - cy) / ry;
        float d2 = MathF.Min(dx * dx + dy * dy, 1f);
        float nz = MathF.Sqrt(1f - d2);
        float lambert = Math.Clamp(-0.5f * dx - 0.6f * dy + 0.62f * nz, 0f, 1f);
        return lambert > 0.6f ? baseColor.Lighten((lambert - 0.6f) / 0.4f * light)
                              : baseColor.Darken((0.6f - lambert) / 0.6f * shade);
    };

    /// <summary>Horizontal cylinder shading for upright parts (dart body, rocket, rope).</summary>
    public static Paint CylinderX(float cx, float halfWidth, Rgba baseColor, float light = 0.5f, float shade = 0.4f) => p =>
    {
        float t = Math.Clamp((p.X - cx) / halfWidth, -1f, 1f);
        // Brightest a little left of centre, darkest at the right edge.
        float k = -MathF.Cos((t + 0.35f) * MathF.PI * 0.5f * 0.95f);
        return k < 0 ? baseColor.Lighten(-k * light * (1f - MathF.Abs(t) * 0.6f))
                     : baseColor.Darken(k * shade);
    };

    /// <summary>Black with alpha that darkens the side away from the light: laid over a flat fill.</summary>
    public static Paint ShadeOverlay(float cx, float cy, float r, float strength = 0.45f) => p =>
    {
        float dx = (p.X - cx) / r, dy = (p.Y - cy) / r;
        float d2 = MathF.Min(dx * dx + dy * dy, 1f);
        float nz = MathF.Sqrt(1f - d2);
        float lambert = Math.Clamp(-0.5f * dx - 0.6f * dy + 0.62f * nz, 0f, 1f);
        return Rgba.Black with { A = (1f - lambert) * strength };
    };
}
