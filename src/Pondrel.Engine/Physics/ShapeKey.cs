namespace Pondrel.Engine;

/// <summary>Where a shape sits on its body (offset, angle, scale), to tell when its fixtures must be rebuilt.</summary>
internal readonly struct ShapeKey
{
    public readonly float X, Y, A, Sx, Sy;

    public ShapeKey(float x, float y, float a, float sx, float sy) { X = x; Y = y; A = a; Sx = sx; Sy = sy; }

    public bool Near(in ShapeKey o) =>
        MathF.Abs(X - o.X) < 1e-4f && MathF.Abs(Y - o.Y) < 1e-4f && MathF.Abs(A - o.A) < 1e-4f &&
        MathF.Abs(Sx - o.Sx) < 1e-5f && MathF.Abs(Sy - o.Sy) < 1e-5f;
}
