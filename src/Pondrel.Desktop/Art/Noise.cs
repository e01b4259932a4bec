/*
 * Turns integer lattice coordinates and a seed into repeatable pseudo-random floats, and smooths
 * them into continuous noise. The smooth variants floor the position to a cell, hash its four
 * corners and blend them. No state is kept, so equal arguments give equal results in any call
 * order.
 */
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Tiny deterministic hash noise: no dependence on System.Random's algorithm.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            // Overflow is intended here: the products wrap, and the unsigned type makes the right
            // shifts below fill with zeros.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the result is in [0, 1) and never rounds up
            // to 1.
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
        // C# remainders keep the sign, hence the second modulo: with period 4, yi = -1 gives y0 =
        // 3 and y1 = 0. A period of zero throws.
        int y0 = ((yi % period) + period) % period, y1 = (y0 + 1) % period;
        float a = Hash(xi, y0, seed), b = Hash(xi + 1, y0, seed);
        float c = Hash(xi, y1, seed), d = Hash(xi + 1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
