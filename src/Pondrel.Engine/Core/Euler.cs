using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// Rotations from Euler angles in degrees, applied z first, then x, then y, and read back in [0, 360).
/// </summary>
public static class Euler
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromZ(float z) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m00 = 1 - 2 * (y * y + z * z);
        float m02 = 2 * (x * z + y * w);
        float m10 = 2 * (x * y + z * w);
        float m11 = 1 - 2 * (x * x + z * z);
        float m12 = 2 * (y * z - x * w);
        float m20 = 2 * (x * z - y * w);
        float m22 = 1 - 2 * (x * x + y * y);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float ax = MathF.Asin(sx);
        float ay, az;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vector3(Wrap(ax * Deg), Wrap(ay * Deg), Wrap(az * Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>
    /// The angle of a rotation as seen in the x–y plane: where the rotated x axis points (or, when it
    /// points out of the plane, where the rotated y axis points).
    /// </summary>
    public static float PlaneAngleDegrees(Quaternion q)
    {
        var xAxis = Vector3.Transform(Vector3.UnitX, q);
        if (xAxis.X * xAxis.X + xAxis.Y * xAxis.Y > 1e-6f) return MathF.Atan2(xAxis.Y, xAxis.X) * Deg;
        var yAxis = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(-yAxis.X, yAxis.Y) * Deg;
    }
}
