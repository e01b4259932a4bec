using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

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
