using System.Numerics;

namespace Pondrel.Engine;

/// <summary>Plane poses as the physics side sees them: a point and an angle in radians.</summary>
internal static class Angles
{
    public static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    public static (Vector2 pos, float angle) PoseOf(Transform t)
    {
        var p = t.position;
        return (new Vector2(p.X, p.Y), t.PlaneAngle * MathF.PI / 180f);
    }
}
