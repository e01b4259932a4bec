using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Aim;

/// <summary>
/// The path a shot will take, stepped as the physics steps it: the shot's force acts over the first
/// step, gravity pulls the projectiles that have it, and a constant-speed projectile is brought back to
/// its speed after each step. Each step's move is swept with the projectile's radius, and the path ends
/// at the first solid shape it would touch (or where it leaves the field).
/// </summary>
public static class ShotPath
{
    /// <summary>Six seconds of flight: longer than any shot lives in the field.</summary>
    public const int MaxSteps = 300;
    /// <summary>Beyond these every projectile is removed.</summary>
    public const float Left = -9f, Right = 9f, Bottom = -6.2f, Top = 17f;

    /// <summary>
    /// What ends a path: anything solid, and balloons even where they let a shot through (hitting them is
    /// the point). Force areas, black holes and ropes are triggers and do not; shots in flight neither.
    /// </summary>
    public static bool Stops(Collider c)
    {
        if (c.CompareTag("Balloon")) return true;
        return !c.isTrigger && !c.CompareTag("Bullet") && !c.CompareTag("Explosion");
    }

    /// <summary>
    /// Fills <paramref name="points"/> with the path from <paramref name="from"/> (where the shot is made)
    /// and returns the first contact, or null when the shot leaves the field first. The last point is
    /// where the projectile's centre is at the contact.
    /// </summary>
    public static CastHit? Trace(ShotFlight flight, Vector2 from, Vector2 direction, float force, List<Vector2> points)
    {
        points.Clear();
        points.Add(from);
        if (direction.LengthSquared() < 1e-10f) return null;
        var physics = Runtime.Current.Physics;
        float dt = Time.fixedDeltaTime;
        var g = flight.Gravity ? new Vector2(physics.gravity.X, physics.gravity.Y) : Vector2.Zero;
        // The shot's force acts over one step.
        var v = Vector2.Normalize(direction) * (force * dt / flight.Mass);
        var p = from;
        if (g == Vector2.Zero)
        {
            // A straight flight is one sweep, to the field's edge.
            float reach = DistanceOut(p, v);
            if (physics.CircleCast(p, flight.Radius, v, reach, out var straight, Stops))
            {
                points.Add(straight.centre);
                return straight;
            }
            points.Add(p + Vector2.Normalize(v) * reach);
            return null;
        }
        for (int step = 0; step < MaxSteps; step++)
        {
            v += g * dt;
            var move = v * dt;
            float length = move.Length();
            if (length > 1e-6f && physics.CircleCast(p, flight.Radius, move, length, out var hit, Stops))
            {
                points.Add(hit.centre);
                return hit;
            }
            p += move;
            points.Add(p);
            if (flight.ConstantSpeed is float speed && v.LengthSquared() > 1e-10f) v = Vector2.Normalize(v) * speed;
            if (p.X < Left || p.X > Right || p.Y < Bottom || p.Y > Top) return null;
        }
        return null;
    }

    /// <summary>How far a line from <paramref name="p"/> along <paramref name="v"/> runs before it leaves the field.</summary>
    private static float DistanceOut(Vector2 p, Vector2 v)
    {
        var d = Vector2.Normalize(v);
        float t = 60f;
        if (d.X > 1e-6f) t = MathF.Min(t, (Right - p.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (Left - p.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (Top - p.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (Bottom - p.Y) / d.Y);
        return MathF.Max(t, 0.01f);
    }
}
