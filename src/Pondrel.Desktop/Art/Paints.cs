/*
 * Builds position-to-colour functions that capture their parameters and compute a colour only when
 * called with a point.
 */
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Colour fills parameterised by position.</summary>
internal static class Paints
{
    public static Paint Solid(Rgba c) => _ => c;

    /// <summary>
    /// Lerp clamps the fraction, so points beyond either end keep that end's colour; y0 and y1 must
    /// differ.
    /// </summary>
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
        // Capping at 1 keeps the square root real outside the circle, where nz becomes 0.
        float d2 = MathF.Min(dx * dx + dy * dy, 1f);
        float nz = MathF.Sqrt(1f - d2);
        // Light direction roughly (-0.5, -0.6, 0.62).
        float lambert = Math.Clamp(-0.5f * dx - 0.6f * dy + 0.62f * nz, 0f, 1f);
        // Brightness 0.6 leaves the base colour unchanged. The centre has lambert 0.62, so it
        // lightens by 0.02 / 0.4 * 0.45, about 0.02.
        var c = lambert > 0.6f ? baseColor.Lighten((lambert - 0.6f) / 0.4f * light)
                               : baseColor.Darken((0.6f - lambert) / 0.6f * shade);
        return c;
    };
}
