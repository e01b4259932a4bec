/*
 * Checks circle casts and ray casts against shapes whose hit distances can be worked out by hand.
 * Each test builds a small scene and runs one step before casting, since a new shape takes part in
 * queries only after a step. The hit is then checked by its distance and, where it matters, by the
 * object's name, the circle's centre, the touch point and the normal. Polygon hits are allowed to
 * come slightly early because of Aether's skin.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class CastTests
{
    // The skin Aether keeps round polygons (two linear slops) is part of the cast, as it is of contacts.
    private const float Skin = 0.011f;

    public enum Target { FlatFace, RoundFace, GlancingRound, MissedRound, TiltedCorner, CapsuleSide }

    /// <summary>
    /// The distance is how far the circle's centre travels. The flat face is at 4.5, so radius 0.5
    /// stops at 4.0. The glancing ball is 1.2 to the side with radii summing to 1.5, so contact
    /// comes sqrt(1.5² - 1.2²) = 0.9 below its centre, at 5.1, with normal (-1.2, -0.9) / 1.5. At
    /// 1.6 to the side it is missed. The tilted box's corner is sqrt(2) below its centre at 5,
    /// giving 3.5858. A NaN normal is not checked, as a bare ray meeting a corner has no single
    /// one.
    /// </summary>
    [Theory]
    //                 target               radius  expected distance (NaN: no hit)      normal x, y
    [InlineData(Target.FlatFace, 0.5f, 4.0f, 0f, -1f)]
    [InlineData(Target.FlatFace, 0f, 4.5f, 0f, -1f)]
    [InlineData(Target.RoundFace, 0.5f, 4.5f, 0f, -1f)]
    [InlineData(Target.GlancingRound, 0.5f, 5.1f, -0.8f, -0.6f)]
    [InlineData(Target.MissedRound, 0.5f, float.NaN, 0f, 0f)]
    [InlineData(Target.TiltedCorner, 0f, 3.5858f, float.NaN, float.NaN)]
    [InlineData(Target.TiltedCorner, 0.5f, 3.0858f, 0f, -1f)]
    [InlineData(Target.CapsuleSide, 0.3f, 2.7f, -1f, 0f)]
    public void A_circle_cast_stops_where_the_circle_first_touches_the_shape(Target target, float radius, float expected, float nx, float ny)
    {
        Vector2 origin = Vector2.Zero, dir = Vector2.UnitY;
        using var w = new TestWorld(_ =>
        {
            switch (target)
            {
                case Target.FlatFace: Make.Box("t", new Vector3(0, 5, 0), new Vector2(4, 1)); break;
                case Target.RoundFace: Make.Ball("t", new Vector3(0, 6, 0), radius: 1f, kinematic: true); break;
                case Target.GlancingRound: Make.Ball("t", new Vector3(1.2f, 6, 0), radius: 1f, kinematic: true); break;
                case Target.MissedRound: Make.Ball("t", new Vector3(1.6f, 6, 0), radius: 1f, kinematic: true); break;
                case Target.TiltedCorner: Make.Box("t", new Vector3(0, 5, 0), new Vector2(2, 2)).transform.rotation = Euler.FromZ(45); break;
                case Target.CapsuleSide:
                    // A standing capsule to the right; the cast runs along x.
                    var go = new GameObject("t");
                    // The straight middle of the capsule spans y from -0.1 to 0.9, so the cast
                    // along y = 0 meets its flat side at x = 3.
                    go.transform.position = new Vector3(3.5f, 0.4f, 0);
                    go.AddComponent(new CapsuleCollider { radius = 0.5f, height = 2f, direction = 1 });
                    break;
            }
        });
        if (target == Target.CapsuleSide) dir = Vector2.UnitX;
        w.Steps(1);

        bool hit = w.Runtime.Physics.CircleCast(origin, radius, dir, 20f, out var h);
        if (float.IsNaN(expected)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal("t", h.collider.gameObject.name);
        bool polygon = target is Target.FlatFace or Target.TiltedCorner or Target.CapsuleSide;   // a capsule's middle is a box
        // The skin can only shorten the distance, so it widens the lower limit alone.
        Assert.InRange(h.distance, expected - (polygon ? Skin : 0) - 0.003f, expected + 0.003f);
        Assert.Equal(origin + dir * h.distance, h.centre);
        // The touch point lies on the rim of the stopped circle; for a ray, radius 0, it is the
        // centre itself.
        Assert.InRange(Vector2.Distance(h.point, h.centre), radius - 0.003f, radius + 0.003f);
        if (!float.IsNaN(nx))
        {
            Assert.Equal(nx, h.normal.X, 1);
            Assert.Equal(ny, h.normal.Y, 1);
        }
    }

    [Fact]
    public void The_nearest_solid_shape_wins_and_triggers_only_count_when_asked_for()
    {
        using var w = new TestWorld(_ =>
        {
            Make.Box("far", new Vector3(0, 9, 0), new Vector2(4, 1));
            Make.Box("near", new Vector3(0.3f, 6, 0), new Vector2(1, 1));
            Make.Box("wind", new Vector3(0, 3, 0), new Vector2(4, 1), trigger: true);
            Make.Box("beside", new Vector3(3, 2, 0), new Vector2(1, 6));
        });
        w.Steps(1);
        var physics = w.Runtime.Physics;

        // With no accept given, the trigger at y = 2.5 is passed over and the near box is hit.
        Assert.True(physics.CircleCast(Vector2.Zero, 0.35f, Vector2.UnitY, 20f, out var h));
        Assert.Equal("near", h.collider.gameObject.name);
        // An accept function takes over the choice, so one that accepts everything lets the
        // trigger win.
        Assert.True(physics.CircleCast(Vector2.Zero, 0.35f, Vector2.UnitY, 20f, out h, accept: _ => true));
        Assert.Equal("wind", h.collider.gameObject.name);
        // Refused shapes do not block the cast: it goes on through the near box to the far one.
        Assert.True(physics.CircleCast(Vector2.Zero, 0.35f, Vector2.UnitY, 20f, out h, accept: c => c.gameObject.name == "far"));
        Assert.Equal("far", h.collider.gameObject.name);
        // The near box starts at y = 5.5, so the circle would touch it after about 5.15, just over
        // the limit of 5.
        Assert.False(physics.CircleCast(Vector2.Zero, 0.35f, Vector2.UnitY, 5f, out _), "the near box is beyond the limit");
        Assert.False(physics.CircleCast(Vector2.Zero, 0.35f, Vector2.Zero, 20f, out _), "no direction, no cast");
    }

    [Fact]
    public void A_cast_sees_the_world_as_the_last_step_left_it_and_changes_nothing()
    {
        GameObject? hidden = null, mover = null;
        using var w = new TestWorld(_ =>
        {
            hidden = Make.Box("hidden", new Vector3(0, 2, 0), new Vector2(2, 1));
            mover = Make.Ball("mover", new Vector3(3, 6, 0), radius: 0.5f, kinematic: true);
        });
        w.Steps(1);
        var physics = w.Runtime.Physics;
        hidden!.SetActive(false);                          // gone at once
        Make.Box("new", new Vector3(0, 8, 0), new Vector2(2, 1));   // not in the world before the next step
        mover!.transform.position = new Vector3(0, 6, 0);   // moved by the game, still where the step left it
        // The ray misses everything: the hidden box is out, the new one is not in yet, and the
        // mover still counts at x = 3.
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitY, 20f, out _));
        var body = mover.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, body.velocity);          // the query drove nothing towards its new place

        w.Steps(1);
        Assert.True(physics.Raycast(Vector2.Zero, Vector2.UnitY, 20f, out var h));
        Assert.Equal("mover", h.collider.gameObject.name);
        // At x = -0.8 the ray passes the mover, which reaches only to -0.5, and meets the new box,
        // which reaches to -1.
        Assert.True(physics.Raycast(new Vector2(-0.8f, 0), Vector2.UnitY, 20f, out h));
        Assert.Equal("new", h.collider.gameObject.name);
        Assert.InRange(h.distance, 7.5f - Skin - 0.003f, 7.503f);
    }

    [Fact]
    public void A_circle_that_starts_against_a_shape_hits_it_at_once()
    {
        using var w = new TestWorld(_ => Make.Box("wall", new Vector3(0, 0.5f, 0), new Vector2(4, 1)));
        w.Steps(1);
        // The circle's top is at 0.05, already inside the wall that begins at 0, so the distance
        // is exactly 0 and not negative or a miss.
        Assert.True(w.Runtime.Physics.CircleCast(new Vector2(0, -0.3f), 0.35f, Vector2.UnitY, 10f, out var h));
        Assert.Equal(0f, h.distance);
    }
}
