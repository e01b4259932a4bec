/*
 * Checks which contact and trigger events the physics reports, to whom and in which step. Each
 * test builds its scene inside the TestWorld callback and puts probes on the objects; a probe
 * records the other object's name and the step number for each event, and can run a handler at
 * that moment. The test then advances the world by a number of steps and compares the probes'
 * lists. Distances and speeds are chosen so that the event falls well inside the steps allowed; at
 * 0.02 seconds a step, a speed of 5 moves 0.1.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class PhysicsEventTests
{
    [Fact]
    public void A_resting_contact_is_reported_once_to_both_sides_after_the_step()
    {
        PhysicsProbe? ball = null, floor = null;
        using var w = new TestWorld(_ =>
        {
            floor = Make.Box("floor", new Vector3(0, 0, 0), new Vector2(10, 1)).Probe();
            ball = Make.Ball("ball", new Vector3(0, 2, 0)).Probe();
        });
        w.Steps(150);
        Assert.Single(ball!.contacts);
        Assert.Single(floor!.contacts);
        Assert.Equal("floor", ball.contacts[0].other);
        Assert.Equal("ball", floor.contacts[0].other);
        Assert.Equal(ball.contacts[0].step, floor.contacts[0].step);
        Assert.False(ball.sawLockedWorld || floor.sawLockedWorld);
        // The floor's top is at 0.5, so a centre near 1 means a ball of radius 0.5 lies on it.
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f);
    }

    /// <summary>
    /// What happens to the floor during the touch: nothing, a rescale from soon after landing, or a
    /// rescale that begins once the ball has had time to fall asleep.
    /// </summary>
    public enum Disturbance { None, FloorRescaledEachStep, FloorRescaledWhileBallSleeps }

    [Theory]
    [InlineData(Disturbance.None)]
    [InlineData(Disturbance.FloorRescaledEachStep)]
    [InlineData(Disturbance.FloorRescaledWhileBallSleeps)]
    public void A_touch_that_goes_on_is_one_contact_even_when_the_shape_is_rebuilt(Disturbance how)
    {
        PhysicsProbe? ball = null;
        GameObject? floor = null;
        using var w = new TestWorld(_ =>
        {
            floor = Make.Box("floor", Vector3.Zero, new Vector2(4, 1));
            ball = Make.Ball("ball", new Vector3(0, 1.2f, 0)).Probe();
        });
        // The ball drops only 0.2 units, so 40 steps are enough to land; 150 steps also leave time
        // to fall asleep, the case where a rebuilt shape meets a body that is no longer being
        // simulated.
        w.Steps(how == Disturbance.FloorRescaledWhileBallSleeps ? 150 : 40);
        for (int i = 1; i <= 30; i++)
        {
            // Only X grows, from 1.01 to 1.30, so the floor's top stays at 0.5 and the touch goes
            // on while the shape changes.
            if (how != Disturbance.None) floor!.transform.localScale = new Vector3(1 + 0.01f * i, 1, 1);
            w.Steps(1);
        }
        Assert.Single(ball!.contacts);
        // A rebuild that dropped the old touch would show here as an end, or above as a second
        // contact.
        Assert.Empty(ball.contactEnds);
        Assert.InRange(ball.transform.position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_shape_of_several_parts_lands_as_one_contact()
    {
        PhysicsProbe? log = null;
        using var w = new TestWorld(_ =>
        {
            Make.Box("floor", Vector3.Zero, new Vector2(10, 1));
            var go = new GameObject("log");
            go.transform.position = new Vector3(0, 2, 0);
            go.transform.eulerAngles = new Vector3(0, 0, 12);   // one end lands first, then the other
            var cap = go.AddComponent<CapsuleCollider>();
            cap.direction = 0;
            cap.radius = 0.3f;
            cap.height = 3f;
            go.AddComponent<Rigidbody>();
            log = go.Probe();
        });
        w.Steps(150);
        Assert.InRange(log!.transform.PlaneAngle, -1f, 1f);   // it has come to lie flat on both ends
        Assert.Single(log.contacts);
    }

    [Fact]
    public void A_bouncing_ball_is_reported_once_for_each_landing()
    {
        PhysicsProbe? ball = null;
        using var w = new TestWorld(_ =>
        {
            Make.Box("floor", Vector3.Zero, new Vector2(10, 1));
            var b = Make.Ball("ball", new Vector3(0, 4, 0));
            b.GetComponent<Collider>()!.sharedMaterial = new PhysicMaterial("rubber", bounciness: 0.9f);
            ball = b.Probe();
        });
        int landings = 0;
        bool wasUp = true;
        for (int i = 0; i < 200; i++)
        {
            w.Steps(1);
            bool up = ball!.transform.position.Y > 1.2f;
            // A landing is a passage from above 1.2 to at or below it; the resting height is about
            // 1. Heights of 1.5, 1.1, 1.3, 1.1 count as two.
            if (wasUp && !up) landings++;
            wasUp = up;
        }
        Assert.True(landings >= 3, $"{landings} landings");
        Assert.Equal(landings, ball!.contacts.Count);
        // Each landing but a last one that came to rest ended with the ball leaving the floor.
        Assert.InRange(ball.contactEnds.Count, landings - 1, landings);
        // Zip pairs the nth end with the nth contact and stops at the shorter list, so a last
        // contact without an end is left out.
        Assert.All(ball.contactEnds.Zip(ball.contacts), p => Assert.True(p.First.step > p.Second.step));
    }

    [Fact]
    public void Handlers_may_change_and_remove_bodies_because_events_come_after_the_step()
    {
        PhysicsProbe? wall = null, zone = null;
        GameObject? ball = null, spawned = null;
        using var w = new TestWorld(_ =>
        {
            wall = Make.Box("wall", new Vector3(0, 0, 0), new Vector2(10, 1)).Probe();
            zone = Make.Box("zone", new Vector3(0, 3, 0), new Vector2(4, 1), trigger: true).Probe();
            ball = Make.Ball("ball", new Vector3(0, 5, 0));
            ball.Probe();
        });
        zone!.onEnter = (self, other) =>
        {
            // Change the body that just entered: new material, slower, bigger.
            var sphere = (SphereCollider)other;
            sphere.radius = 0.6f;
            other.attachedRigidbody!.velocity = new Vector3(0, -1, 0);
            spawned = Make.Ball("spawned", new Vector3(5, 8, 0));
        };
        // Tears down both sides of the contact while it is being reported. The world must not be
        // locked at that point, because fixtures and bodies are removed at once.
        wall!.onContact = (self, c) =>
        {
            c.collider.enabled = false;                 // removes its fixtures at once
            c.rigidbody!.isKinematic = true;
            self.GetComponent<Collider>()!.enabled = false;
            c.gameObject.SetActive(false);              // takes its body out of the world
            EngineObject.Destroy(self.gameObject);
        };
        Assert.True(w.StepUntil(() => wall!.contacts.Count > 0, 200));
        w.Steps(5);
        Assert.False(zone.sawLockedWorld || wall.sawLockedWorld || ball!.Probe().sawLockedWorld);
        // Growing the ball inside the zone changes its shape, which must not count as a second
        // entry.
        Assert.Single(zone.enters);
        // The reference is still set; a destroyed engine object compares equal to null.
        Assert.True(wall == null);
        Assert.False(ball!.activeSelf);
        Assert.True(spawned != null && spawned.transform.position.Y < 8f);
    }

    [Fact]
    public void An_object_switched_off_by_the_other_side_of_a_contact_gets_no_more_events()
    {
        PhysicsProbe? a = null, b = null;
        using var w = new TestWorld(_ =>
        {
            a = Make.Ball("a", new Vector3(-2, 0, 0), gravity: false).Probe();
            b = Make.Ball("b", new Vector3(2, 0, 0), gravity: false).Probe();
            a.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(-5, 0, 0);
        });
        // Whichever side is told first switches the other off, so the test holds for either order
        // and exactly one contact is recorded in total.
        a!.onContact = (self, c) => c.gameObject.SetActive(false);
        b!.onContact = (self, c) => c.gameObject.SetActive(false);
        w.Steps(60);
        Assert.Equal(1, a.contacts.Count + b.contacts.Count);
        Assert.Empty(a.contactEnds);
        Assert.Empty(b.contactEnds);
    }

    [Fact]
    public void A_trigger_reports_enter_once_stay_on_every_step_and_exit_when_left()
    {
        PhysicsProbe? zone = null, ball = null;
        using var w = new TestWorld(_ =>
        {
            zone = Make.Box("zone", Vector3.Zero, new Vector2(4, 2), trigger: true).Probe();
            var b = Make.Ball("ball", new Vector3(0, 3, 0), radius: 0.3f, gravity: false);
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -5, 0);   // 0.1 per step
            ball = b.Probe();
        });
        // The ball overlaps the zone while its centre is between 1.3 and -1.3. It gets there after
        // about 17 steps and is out after about 43, so 80 steps cover the whole passage.
        w.Steps(80);

        foreach (var p in new[] { zone!, ball! })
        {
            Assert.Single(p.enters);
            Assert.Single(p.exits);
            int first = p.enters[0].step, leave = p.exits[0].step;
            var stepsStayed = p.stays.Select(s => s.step).ToArray();
            // Stay begins in the step of the enter and ends one step before the exit: enter at 17
            // and exit at 43 give stays 17 to 42.
            Assert.Equal(Enumerable.Range(first, leave - first).ToArray(), stepsStayed);
            Assert.InRange(leave - first, 20, 30);   // 2 + 0.6 units of overlap at 0.1 a step
            Assert.False(p.sawLockedWorld);
        }
        Assert.Equal("ball", zone!.enters[0].other);
        Assert.Equal("zone", ball!.exits[0].other);
        Assert.Equal(zone.stays.Count, ball.stays.Count);
    }

    [Fact]
    public void A_trigger_stops_reporting_a_body_switched_off_inside_it_and_reports_it_again_when_back()
    {
        PhysicsProbe? zone = null;
        GameObject? ball = null;
        using var w = new TestWorld(_ =>
        {
            zone = Make.Box("zone", Vector3.Zero, new Vector2(4, 4), trigger: true).Probe();
            ball = Make.Ball("ball", Vector3.Zero, gravity: false);
        });
        w.Steps(3);
        Assert.Single(zone!.enters);
        ball!.SetActive(false);
        w.Steps(3);
        int stays = zone.stays.Count;
        w.Steps(3);
        Assert.Equal(stays, zone.stays.Count);
        ball.SetActive(true);
        w.Steps(2);
        // Coming back counts as a new entry, so being switched off has to clear the zone's memory
        // of the ball.
        Assert.Equal(2, zone.enters.Count);
    }

    public enum Expect { Contact, Trigger }

    /// <summary>
    /// One row of the pair test. Build is a function because the objects have to be made inside the
    /// test's own world, not when the rows are listed; ToString gives the row a readable name in
    /// the test report.
    /// </summary>
    public record PairCase(string Name, Expect Expect, Func<(GameObject a, GameObject b)> Build)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PairCase> PairKinds() => new()
    {
        new PairCase("dynamic ball falls on a static wall", Expect.Contact, () =>
            (Make.Box("wall", Vector3.Zero, new Vector2(6, 1)), Make.Ball("ball", new Vector3(0, 3, 0)))),

        new PairCase("static shuttle moved by its transform each step hits a resting ball", Expect.Contact, () =>
        {
            var shuttle = Make.Box("shuttle", new Vector3(-3, 0, 0), new Vector2(1, 2));
            // The front face starts at -2.5 and gains 0.05 a step, so it meets a ball of radius
            // 0.5 at the origin after about 40 steps.
            shuttle.AddComponent<StepMover>().perStep = new Vector3(0.05f, 0, 0);
            return (shuttle, Make.Ball("ball", new Vector3(0, 0, 0), gravity: false));
        }),

        new PairCase("static part under a moving parent carries a resting ball", Expect.Contact, () =>
        {
            var rig = new GameObject("rig");
            // The mover is on the parent and the part's local position stays the same, so the
            // physics has to pick up motion inherited through the hierarchy.
            rig.AddComponent<StepMover>().perStep = new Vector3(0.05f, 0, 0);
            var part = Make.Box("part", new Vector3(-3, 0, 0), new Vector2(1, 2));
            part.transform.SetParent(rig.transform);
            return (part, Make.Ball("ball", Vector3.Zero, gravity: false));
        }),

        new PairCase("kinematic body moved by its transform pushes a dynamic ball", Expect.Contact, () =>
        {
            var pusher = Make.Ball("pusher", new Vector3(-3, 0, 0), kinematic: true);
            pusher.AddComponent<StepMover>().perStep = new Vector3(0.05f, 0, 0);
            return (pusher, Make.Ball("ball", Vector3.Zero, gravity: false));
        }),

        new PairCase("dynamic ball thrown at a kinematic balloon", Expect.Contact, () =>
        {
            var balloon = Make.Ball("balloon", Vector3.Zero, kinematic: true);
            var ball = Make.Ball("ball", new Vector3(-3, 0, 0), gravity: false);
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(6, 0, 0);
            return (balloon, ball);
        }),

        new PairCase("dynamic ball falls into a static trigger", Expect.Trigger, () =>
            (Make.Box("zone", Vector3.Zero, new Vector2(4, 1), trigger: true), Make.Ball("ball", new Vector3(0, 3, 0)))),

        new PairCase("kinematic balloon drifts into a static black hole", Expect.Trigger, () =>
        {
            var hole = new GameObject("hole");
            var s = hole.AddComponent<SphereCollider>();
            s.radius = 1f;
            s.isTrigger = true;
            var balloon = Make.Ball("balloon", new Vector3(0, -4, 0), kinematic: true);
            balloon.AddComponent<StepMover>().perStep = new Vector3(0, 0.04f, 0);
            return (hole, balloon);
        }),

        new PairCase("static trigger grown by its scale reaches a kinematic balloon", Expect.Trigger, () =>
        {
            var blast = new GameObject("blast");
            var s = blast.AddComponent<SphereCollider>();
            s.radius = 0.5f;
            s.isTrigger = true;
            blast.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            blast.AddComponent<StepGrower>();
            return (blast, Make.Ball("balloon", new Vector3(2.5f, 0, 0), kinematic: true));
        }),

        new PairCase("static trigger grown by its scale reaches a sleeping dynamic body", Expect.Trigger, () =>
        {
            var blast = new GameObject("blast");
            var s = blast.AddComponent<SphereCollider>();
            s.isTrigger = true;
            blast.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            var grower = blast.AddComponent<StepGrower>();
            grower.factor = 1.03f;   // slow enough for the box to fall asleep first
            // The growing trigger reaches the shelf's corner at (1.5, -0.5), about 1.6 units out,
            // before the crate's edge at 2.5. As the test expects the crate as the first and
            // single entry, this case also requires that the two static shapes make no event with
            // each other.
            Make.Box("shelf", new Vector3(3, -1, 0), new Vector2(3, 1));
            // The crate starts 0.01 above the shelf, so it settles almost at once and can fall
            // asleep.
            return (blast, Make.Box("crate", new Vector3(3, 0.01f, 0), new Vector2(1, 1)).WithBody());
        }),

        new PairCase("static trigger moved by its transform sweeps over a kinematic balloon", Expect.Trigger, () =>
        {
            var zone = Make.Box("wind", new Vector3(-4, 0, 0), new Vector2(1, 1), trigger: true);
            zone.AddComponent<StepMover>().perStep = new Vector3(0.05f, 0, 0);
            return (zone, Make.Ball("balloon", Vector3.Zero, kinematic: true));
        }),

        new PairCase("dynamic dart with a trigger shape flies through a kinematic rope", Expect.Trigger, () =>
        {
            var rope = Make.Box("rope", Vector3.Zero, new Vector2(0.2f, 4)).WithBody(kinematic: true);
            var dart = Make.Ball("dart", new Vector3(-3, 0, 0), radius: 0.2f, gravity: false, trigger: true);
            var rb = dart.GetComponent<Rigidbody>()!;
            rb.isBullet = true;
            // The dart moves 0.4 a step and touches the rope only while its centre is within 0.3
            // of the rope's middle, a span of 0.6, so the overlap lasts one or two steps.
            rb.velocity = new Vector3(20, 0, 0);
            return (rope, dart);
        }),
    };

    [Theory]
    [MemberData(nameof(PairKinds))]
    public void Every_pair_kind_the_game_needs_makes_events_on_both_sides(PairCase c)
    {
        GameObject? a = null, b = null;
        using var w = new TestWorld(_ => (a, b) = c.Build());
        var pa = a!.Probe();
        var pb = b!.Probe();
        // Picks the list the case is about; both lists hold the other object's name and the step,
        // read below as Item1 and Item2.
        List<(string, int)> Of(PhysicsProbe p) => c.Expect == Expect.Contact ? p.contacts : p.enters;

        Assert.True(w.StepUntil(() => Of(pa).Count > 0 && Of(pb).Count > 0, 250),
            $"{c.Name}: {a!.name} saw {Of(pa).Count}, {b!.name} saw {Of(pb).Count}");
        Assert.Equal(b.name, Of(pa)[0].Item1);
        Assert.Equal(a.name, Of(pb)[0].Item1);
        Assert.Equal(Of(pa)[0].Item2, Of(pb)[0].Item2);
        if (c.Expect == Expect.Trigger)
        {
            // The pair may still overlap; three more steps would show a repeated enter.
            w.Steps(3);
            Assert.Single(pa.enters);
            Assert.Single(pb.enters);
            Assert.Empty(pa.contacts);
        }
        else Assert.Empty(pa.enters);
    }
}

public static class BodyExtensions
{
    /// <summary>
    /// Adds a body and returns the same object, so that it can be chained onto a Make call that
    /// builds only a shape.
    /// </summary>
    public static GameObject WithBody(this GameObject go, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return go;
    }
}
