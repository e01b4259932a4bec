using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pondrel.Engine;

/// <summary>
/// Sweeps a circle along a line through the world's shapes and finds the first it touches. Each
/// candidate is solved by conservative advancement: the closest points give a plane the shape lies
/// wholly behind, and the circle cannot touch it before crossing that plane, so it may jump there.
/// </summary>
internal sealed class ShapeCast
{
    private const float Touching = 0.002f;
    private const int MaxIterations = 40;

    private readonly World _world;
    private readonly List<Fixture> _candidates = new();
    private readonly QueryReportFixtureDelegate _collect;

    public ShapeCast(World world)
    {
        _world = world;
        _collect = f => { _candidates.Add(f); return true; };
    }

    public bool CircleCast(Vector2 origin, float radius, Vector2 direction, float maxDistance, Func<Collider, bool> accept, out CastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * maxDistance;
        var aabb = new AABB(new AVec(MathF.Min(origin.X, end.X) - radius, MathF.Min(origin.Y, end.Y) - radius),
                            new AVec(MathF.Max(origin.X, end.X) + radius, MathF.Max(origin.Y, end.Y) + radius));
        _candidates.Clear();
        _world.QueryAABB(_collect, ref aabb);

        // The cast's centre as a point; its radius is added to the gap.
        var centre = new DistanceProxy(new CircleShape(1e-5f, 1f), 0);
        float best = maxDistance;
        bool found = false;
        foreach (var f in _candidates)
        {
            if (f.Tag is not Collider c || c.destroyed || !accept(c)) continue;
            f.Body.GetTransform(out ATransform shapeXf);
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (!Sweep(centre, new DistanceProxy(f.Shape, child), f.Shape.Radius, radius, ref shapeXf, origin, dir, best, out float t, out var point, out var normal)) continue;
                if (found && t >= best) continue;
                best = t;
                found = true;
                hit = new CastHit(c, point, normal, t, origin + dir * t);
            }
        }
        return found;
    }

    /// <summary>The first distance along <paramref name="dir"/> at which the circle touches the shape, up to <paramref name="limit"/>.</summary>
    /// <remarks>
    /// Distances are taken between the cores (the circle's centre, the shape without its skin or radius)
    /// and the radii are added here, so the point found lies on the shape's surface.
    /// </remarks>
    private static bool Sweep(DistanceProxy centre, DistanceProxy shape, float shapeRadius, float radius, ref ATransform shapeXf, Vector2 origin, Vector2 dir, float limit,
        out float t, out Vector2 point, out Vector2 normal)
    {
        t = 0;
        point = normal = Vector2.Zero;
        float reach = radius + shapeRadius;
        var input = new DistanceInput { ProxyA = centre, ProxyB = shape, TransformB = shapeXf, UseRadii = false };
        for (int i = 0; i < MaxIterations; i++)
        {
            var at = origin + dir * t;
            input.TransformA = new ATransform(new AVec(at.X, at.Y), 0f);
            Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
            var core = new Vector2(output.PointB.X, output.PointB.Y);
            var towards = core - at;
            float gap = output.Distance - reach;
            if (output.Distance < 1e-5f)
            {
                // The centre is inside the shape's core: it started there.
                point = core;
                normal = -dir;
                return true;
            }
            var n = towards / output.Distance;
            if (gap <= Touching)
            {
                point = core - n * shapeRadius;
                normal = -n;
                return true;
            }
            float closing = Vector2.Dot(dir, n);
            // Moving along or away from the separating plane: the shape, wholly behind it, is never reached.
            if (closing <= 1e-6f) return false;
            t += gap / closing;
            if (t > limit) return false;
        }
        return false;
    }
}
