/*
 * Checks fixed joints and pushes on rigid bodies in the physics of a TestWorld. Each test makes
 * its bodies in the builder callback, advances steps of 0.02 s, and reads positions or velocities.
 * Where gravity would blur the result, the balls are made without it, so that only the push or the
 * joint moves them.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class BodyTests
{
    [Fact]
    public void A_fixed_joint_without_a_connected_body_pins_a_dynamic_body_against_gravity()
    {
        GameObject? go = null;
        using var w = new TestWorld(_ =>
        {
            go = Make.Ball("plank", new Vector3(1, 5, 0));
            go.AddComponent<FixedJoint>();
        });
        w.Steps(100);
        Assert.InRange(go!.transform.position.Y, 4.95f, 5.05f);
        Assert.InRange(go.transform.position.X, 0.95f, 1.05f);
    }

    [Fact]
    public void A_joined_body_moves_with_its_connected_body()
    {
        GameObject? a = null, b = null;
        using var w = new TestWorld(_ =>
        {
            b = Make.Ball("b", new Vector3(0, 0, 0), gravity: false);
            a = Make.Ball("a", new Vector3(1.5f, 0, 0), gravity: false);
            a.AddComponent<FixedJoint>().connectedBody = b.GetComponent<Rigidbody>();
        });
        w.Steps(1);
        // Pushed along the joint's line: the pair shares the momentum and moves as one, without turning.
        b!.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        // The balls share 3 u/s as 1.5 u/s each, and 50 steps of 0.02 s make one second, so a
        // should end near 1.5 + 1.5 = 3.
        w.Steps(50);
        var pa = a!.transform.position;
        var pb = b.transform.position;
        Assert.InRange(pa.X, 2.85f, 3.15f);     // 1.5 u/s for a second, from x = 1.5
        Assert.InRange(pa.X - pb.X, 1.45f, 1.55f);
        Assert.InRange(pa.Y - pb.Y, -0.05f, 0.05f);
        Assert.Equal(pa.X - 1.5f, pb.X, 1);
    }

    [Fact]
    public void Removing_the_connected_rigidbody_pins_to_the_world_and_removing_the_joint_frees_the_body()
    {
        GameObject? rope = null, plank = null;
        FixedJoint? joint = null;
        using var w = new TestWorld(_ =>
        {
            // Kinematic, so the rope neither falls nor gives way under the plank.
            rope = Make.Box("rope", new Vector3(0, 6, 0), new Vector2(0.2f, 2)).WithBody(kinematic: true);
            plank = Make.Box("plank", new Vector3(0, 4, 0), new Vector2(2, 0.4f)).WithBody();
            joint = plank.AddComponent<FixedJoint>();
            joint.connectedBody = rope.GetComponent<Rigidbody>();
        });
        w.Steps(30);
        Assert.InRange(plank!.transform.position.Y, 3.95f, 4.05f);

        EngineObject.Destroy(rope!.GetComponent<Rigidbody>());
        // Destroy takes effect at the end of a frame, so a step must pass before the joint shows
        // the loss.
        w.Steps(1);
        Assert.True(joint!.connectedBody == null);
        Assert.True(rope != null);
        w.Steps(60);
        // Losing its connected body does not free the plank: the joint now holds it to the world
        // where it was.
        Assert.InRange(plank.transform.position.Y, 3.95f, 4.05f);

        EngineObject.Destroy(joint);
        w.Steps(30);
        // 30 steps are 0.6 s, time enough for gravity to pull the freed plank more than one unit
        // down from 4.
        Assert.True(plank.transform.position.Y < 3f, $"plank at {plank.transform.position.Y}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 10f, 0.2f)]          // F / m × 0.02
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)]
    [InlineData(ForceMode.Force, 0.5f, -3f, -0.12f)]
    [InlineData(ForceMode.Acceleration, 4f, 10f, 0.2f)]   // a × 0.02, whatever the mass
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]          // J / m
    [InlineData(ForceMode.VelocityChange, 3f, 1.5f, 1.5f)]
    public void A_push_changes_velocity_by_its_mode_and_a_force_acts_for_one_step(ForceMode mode, float mass, float fx, float dv)
    {
        Rigidbody? rb = null;
        using var w = new TestWorld(_ =>
        {
            rb = Make.Ball("ball", Vector3.Zero, gravity: false).GetComponent<Rigidbody>();
            rb!.mass = mass;
        });
        w.Steps(2);
        // Half the push goes along y to check both axes: a Force of 10 on mass 2 gives 10 / 2 ×
        // 0.02 = 0.1 in x and 0.05 in y.
        rb!.AddForce(new Vector3(fx, fx / 2, 0), mode);
        w.Steps(1);
        Assert.Equal(dv, rb.velocity.X, 4);
        Assert.Equal(dv / 2, rb.velocity.Y, 4);
        w.Steps(3);
        // Three steps later the velocity is the same, so the push was not applied again and
        // nothing slowed the ball.
        Assert.Equal(dv, rb.velocity.X, 4);
    }

    [Fact]
    public void A_mass_changed_during_play_is_used_by_the_next_push()
    {
        Rigidbody? rb = null;
        using var w = new TestWorld(_ => rb = Make.Ball("ball", Vector3.Zero, gravity: false).GetComponent<Rigidbody>());
        w.Steps(1);
        rb!.mass = 4;
        rb.AddForce(new Vector3(8, 0, 0));
        w.Steps(1);
        // Without a mode the push acts as a Force: 8 / 4 × 0.02 = 0.04. A mass still at 1 would
        // give 0.16.
        Assert.Equal(0.04f, rb.velocity.X, 4);
    }
}
