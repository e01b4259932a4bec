/*
 * Pure functions that clamp t to 0..1 first, so times past the end of a movement hold its final
 * value.
 */
namespace Pondrel.Engine;

/// <summary>Small easing helpers for clips.</summary>
public static class Ease
{
    public static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Overshoots before settling: t = 0.5 gives about 1.09, while 0 gives 0 and 1 gives 1.
    /// </summary>
    public static float OutBack(float t) { t = Clamp01(t); const float c = 1.70158f; return 1 + (c + 1) * MathF.Pow(t - 1, 3) + c * MathF.Pow(t - 1, 2); }
    public static float OutQuad(float t) { t = Clamp01(t); return 1 - (1 - t) * (1 - t); }
    public static float InQuad(float t) { t = Clamp01(t); return t * t; }
    public static float SmoothStep(float t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
}
