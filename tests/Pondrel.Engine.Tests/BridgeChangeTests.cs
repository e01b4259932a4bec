/*
 * Checks the short cuts of the physics bridge in two ways. The first two tests compare its results
 * with Aether's own, over many random overlaps and over the sensor contacts of a busy scene, and
 * also demand a minimum number of comparisons so that they cannot pass on empty work. The others
 * let a scene settle, change one transform or parent from outside, step again and look at where
 * the shape or body ended up. The settling steps matter, because a change made to something at
 * rest is what a bridge that skips unchanged objects could miss.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pondrel.Engine;
using Xunit;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;


namespace Pondrel.Engine.Tests;

/// <summary>
/// The physics bridge looks only at what changed since the last step. These check that it still sees
/// every change that matters, and that its short cuts give Aether's own answers in Aether's own order.
/// </summary>
public class BridgeChangeTests
{
    [Fact]
    public void Overlaps_settled_without_Aethers_search_agree_with_it()
    {
        // The fixed seed makes a failing case number repeatable.
        var rng = new System.Random(5);
        var box = new PolygonShape(PolygonTools.CreateRectangle(1.5f, 0.4f), 1);
        var tri = new PolygonShape(new Vertices(new[] { new AVec(-1, -0.5f), new AVec(1.2f, -0.3f), new AVec(0.1f, 0.9f) }), 1);
        // The two circles come first because the second shape is drawn from indexes 0 and 1 only.
        // The tiny circle sits off its own origin, so its place also depends on the rotation.
        var shapes = new Shape[] { new CircleShape(0.35f, 1), new CircleShape(0.02f, 1) { Position = new AVec(0.3f, -0.1f) }, box, tri };
        int settled = 0;
        for (int i = 0; i < 40000; i++)
        {
            var a = shapes[rng.Next(shapes.Length)];
            var b = shapes[rng.Next(2)];   // a circle against anything
            // Near one another, so many cases sit right at the edge of touching.
            var xa = new ATransform(new AVec(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2), rng.NextSingle() * 7);
            var xb = new ATransform(new AVec(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2), rng.NextSingle() * 7);
            bool aether = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
            // TrySettle may decline a case by returning false, and its answer counts only when it
            // returns true.
            if (OverlapTest.TrySettle(a, ref xa, b, ref xb, out bool ours))
            {
                settled++;
                Assert.True(aether == ours, $"case {i}: Aether says {aether}, the short cut {ours}");
            }
            // The answer must not depend on which shape is passed first.
            if (OverlapTest.TrySettle(b, ref xb, a, ref xa, out ours)) Assert.Equal(aether, ours);
        }
        // Without this floor, a short cut that declined nearly everything would pass. It must
        // settle over three quarters of the 40000 cases.
        Assert.True(settled > 30000, $"only {settled} cases settled");
    }

    [Fact]
    public void Trigger_pairs_come_from_the_triggers_contacts_in_the_order_of_the_world_list()
    {
        using var w = new TestWorld(_ =>
        {
            Make.Box("floor", new Vector3(0, -5, 0), new Vector2(20, 1));
            Make.Box("left", new Vector3(-8, 0, 0), new Vector2(1, 12));
            Make.Box("right", new Vector3(8, 0, 0), new Vector2(1, 12));
            Make.Box("zone", new Vector3(0, -3, 0), new Vector2(14, 3), trigger: true).Probe();
            Make.Box("hole", new Vector3(-3, 0, 0), new Vector2(2, 2), trigger: true).Probe();
            Make.Ball("drifter", new Vector3(3, 0, 0), 1f, kinematic: true, trigger: true).AddComponent(new StepMover { perStep = new Vector3(-0.05f, 0, 0) });
            // Three rows of eight balls, sent left, straight up or right in turn. Every fifth one
            // is a trigger, so sensor contacts come from moving balls as well as from the fixed
            // zones.
            for (int i = 0; i < 24; i++)
            {
                var ball = Make.Ball("ball" + i, new Vector3(-6 + (i % 8) * 1.6f, 1 + (i / 8) * 1.5f, 0), 0.3f, trigger: i % 5 == 0);
                ball.GetComponent<Rigidbody>()!.velocity = new Vector3((i % 3 - 1) * 4, 2, 0);
            }
        });
        var world = w.Runtime.Physics.AetherWorld;
        int compared = 0;
        for (int step = 0; step < 300; step++)
        {
            w.Steps(1);
            var walk = new List<Contact>();
            // Aether's contact list is a ring whose head holds no contact, so the walk starts
            // after the head and stops on reaching it again.
            for (var c = world.ContactList.Next; !ReferenceEquals(c, world.ContactList); c = c.Next)
                if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) walk.Add(c);
            var ours = w.Runtime.Physics.Triggers.SensorContacts();
            // Compares the order as well as the contents.
            Assert.Equal(walk, ours);
            compared += walk.Count;
        }
        Assert.True(compared > 1000, $"only {compared} sensor contacts seen");
    }

    [Fact]
    public void A_shape_on_a_child_follows_a_move_of_the_child_on_its_body()
    {
        GameObject? child = null;
        using var w = new TestWorld(_ =>
        {
            var body = Make.Ball("body", Vector3.Zero, 0.2f, kinematic: true);
            child = Make.Box("part", new Vector3(2, 0, 0), new Vector2(0.5f, 0.5f));
            child.transform.SetParent(body.transform);
        });
        w.Steps(3);
        Assert.Contains(w.Runtime.Physics.OverlapPoint(new Vector2(2, 0)), c => c.gameObject == child);
        // Only the child moves; its body stays at the origin, so looking for changes on the body
        // alone would leave the shape at (2, 0).
        child!.transform.localPosition = new Vector3(0, 3, 0);
        w.Steps(1);
        Assert.DoesNotContain(w.Runtime.Physics.OverlapPoint(new Vector2(2, 0)), c => c.gameObject == child);
        Assert.Contains(w.Runtime.Physics.OverlapPoint(new Vector2(0, 3)), c => c.gameObject == child);
    }

    [Fact]
    public void A_resting_static_shape_grows_with_its_parent_and_joins_a_body_it_is_moved_under()
    {
        GameObject? holder = null, wall = null, faller = null;
        using var w = new TestWorld(_ =>
        {
            holder = new GameObject("holder");
            wall = Make.Box("wall", new Vector3(0, 0, 0), new Vector2(1, 1));
            wall.transform.SetParent(holder.transform);
            faller = Make.Ball("faller", new Vector3(10, 5, 0), 0.2f);
        });
        w.Steps(5);
        // The wall is 1 wide and ends at x = 0.5, so x = 1.5 lies outside it. Scaling the holder
        // by 4 moves that edge to 2 without touching the wall's own transform.
        Assert.DoesNotContain(w.Runtime.Physics.OverlapPoint(new Vector2(1.5f, 0)), c => c.gameObject == wall);
        holder!.transform.localScale = new Vector3(4, 1, 1);
        w.Steps(1);
        Assert.Contains(w.Runtime.Physics.OverlapPoint(new Vector2(1.5f, 0)), c => c.gameObject == wall);

        // The wall has no body of its own until now and rests at height 0. Under the falling ball
        // it has to become part of that body to get below -1.
        wall!.transform.SetParent(faller!.transform);
        w.Steps(30);
        Assert.True(wall.transform.position.Y < -1, $"the wall stayed at {wall.transform.position.Y} instead of falling with its new body");
    }

    [Fact]
    public void A_resting_kinematic_body_goes_where_its_transform_asks_each_time()
    {
        GameObject? lift = null;
        using var w = new TestWorld(_ => lift = Make.Ball("lift", Vector3.Zero, 0.5f, kinematic: true));
        // Looked up afresh at each call; Single also fails the test if there is not exactly one
        // body tagged with a Rigidbody.
        var body = () => w.Runtime.Physics.AetherWorld.BodyList.Single(b => b.Tag is Rigidbody);
        foreach (var x in new[] { 1f, 1.5f, -0.5f, 3f })
        {
            // The lift rests before each move, so every target, forward or back, starts from an
            // unchanged body.
            w.Steps(10);
            lift!.transform.position = new Vector3(x, 0, 0);
            w.Steps(3);
            Assert.InRange(body().Position.X, x - 1e-3f, x + 1e-3f);
            // Having arrived, the body must have stopped, not drifted on past the target.
            Assert.Equal(0f, body().LinearVelocity.X);
        }
    }

    [Fact]
    public void A_dynamic_body_at_rest_takes_the_place_game_code_gives_it()
    {
        GameObject? ball = null;
        using var w = new TestWorld(_ =>
        {
            Make.Box("floor", new Vector3(0, -1, 0), new Vector2(20, 1));
            ball = Make.Ball("ball", new Vector3(0, 0.1f, 0), 0.5f);
        });
        // The ball drops 0.1 onto the floor's top at -0.5 and has time to come to rest with its
        // centre near 0.
        w.Steps(120);
        ball!.transform.position = new Vector3(5, 3, 0);
        w.Steps(1);
        Assert.InRange(ball.transform.position.X, 4.99f, 5.01f);
        // One step of falling from 3 costs only a few millimetres. A body that ignored the new
        // place would still be near 0.
        Assert.InRange(ball.transform.position.Y, 2.9f, 3.0f);
    }
}
