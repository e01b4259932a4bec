/*
 * Carries one colour as unclamped floats and derives new colours from it without changing the
 * original.
 */
using Microsoft.Xna.Framework;
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Straight (not premultiplied) float colour used while painting.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Clamping stops extrapolation, so Lighten and Darken also accept amounts outside 0..1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// The target takes this colour's alpha, so only the RGB channels move towards white.
    /// </summary>
    public Rgba Lighten(float t) => Lerp(this, White with { A = A }, t);
    public Rgba Darken(float t) => Lerp(this, Black with { A = A }, t);
    public Rgba WithAlpha(float a) => this with { A = a };
    public Rgba Fade(float k) => this with { A = A * k };
}
