/*
 * Drives a launcher's rocket through loading, launch and replacement by stepping a simulated game.
 * Launcher builds the scene, RocketOn finds the rocket now on it and Shoot flies a projectile into
 * that rocket; a test then fires it by calling Fire or by sending a ball through a fire target. A
 * launch runs on real time: the load is released about 0.7 s after firing and the rocket is
 * destroyed about 1 s later. Tests that set timeScale to 0 rely on this to hold objects still
 * while the sequence goes on. A fired rocket is not reused, so the next one has to be looked up
 * again with RocketOn.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class RocketTests
{
    /// <summary>
    /// The order matters: the loading theory indexes this array and expects bulletId to be the
    /// index plus one, so Ball at 0 gives 1 and Bomb at 3 gives 4.
    /// </summary>
    private static readonly Prefab[] Kinds = { Prefabs.Ball, ProjectileTemplates.Darts, ProjectileTemplates.Cake, ProjectileTemplates.Bomb };

    /// <summary>A launcher at (0, 2) (turned by <paramref name="rotation"/> degrees) with its first rocket in place.</summary>
    private static (GameFixture g, GameObject launcher) Launcher(float rotation = 0)
    {
        var g = Arena.Open();
        var launcher = Arena.Placed(RocketTemplates.Launcher(), 0, 2);
        launcher.transform.localEulerAngles = new Vector3(0, 0, rotation);
        // The frames run after the rotation is set, so callers get a rocket that is already in
        // place on the turned launcher.
        g.Frames(2);
        return (g, launcher);
    }

    /// <summary>
    /// The null-forgiving mark hides a missing rocket. After a launch, run a few frames before
    /// calling this, so that the launcher has made the replacement.
    /// </summary>
    private static Cannon RocketOn(GameObject launcher) => launcher.GetComponentInChildren<Cannon>()!;

    /// <summary>Flies a projectile into the rocket from its left.</summary>
    private static GameObject Shoot(GameFixture g, Prefab kind, Cannon rocket)
    {
        // The shot starts 2 units to the left at 14 units per second, so it arrives after about
        // 0.14 s. Without gravity it stays level with the rocket. The position is read at call
        // time, so a moving rocket is aimed at where it is now.
        var at = rocket.transform.position;
        var shot = Arena.Place(kind, at.X - 2, at.Y, new Vector3(14, 0, 0), gravity: false);
        g.Frames(15);
        return shot;
    }

    /// <summary>
    /// Counts objects carrying a T. A load held inside a rocket does not count, because the
    /// projectile was destroyed when swallowed and a new one appears only at release.
    /// </summary>
    private static int Live<T>(GameFixture g) where T : class => g.Runtime.Scenes.AllObjects().Count(o => o.GetComponent<T>() is not null);

    [Theory]
    [InlineData(0, "ball", 0f, 0.7f)]
    [InlineData(1, "darts", 0f, 1f)]
    [InlineData(2, "cake", 0f, 0.8f)]
    [InlineData(3, "bomb", 0.15f, 0.5f)]
    public void A_projectile_flying_in_loads_the_rocket_by_its_material_and_is_swallowed(int kind, string picture, float y, float scale)
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Assert.Null(rocket.bulletImage!.sprite);
            var shot = Shoot(g, Kinds[kind], rocket);
            // The local still holds its reference, so only the engine's own == reports a destroyed
            // object as null. Assert.Null would look at the bare reference and fail.
            Assert.True(shot == null);
            Assert.Equal(kind + 1, rocket.bulletId);
            Assert.Equal(picture, rocket.bulletImage.sprite!.name);
            Assert.Equal(new Vector3(0, y, 0), rocket.bulletImage.transform.localPosition);
            Assert.Equal(new Vector3(scale, scale, 1), rocket.bulletImage.transform.localScale);
            Assert.True(rocket.canLoad);
        }
    }

    [Fact]
    public void A_later_projectile_replaces_the_load_and_an_unknown_one_is_swallowed_without_changing_it()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            // Tagged as a bullet but with a material that belongs to none of the known kinds,
            // which separates being swallowed from being recognised.
            var stranger = new Prefab("Pebble", () =>
            {
                var go = new GameObject("Pebble") { tag = "Bullet" };
                go.AddComponent(new SphereCollider { radius = 0.2f, sharedMaterial = new PhysicMaterial("PebbleMaterial") });
                go.AddComponent(new Rigidbody());
                return go;
            });
            Assert.True(Shoot(g, stranger, rocket) == null);
            Assert.Equal(0, rocket.bulletId);
            Assert.Null(rocket.bulletImage!.sprite);

            var ball = Shoot(g, Prefabs.Ball, rocket);
            var bomb = Shoot(g, ProjectileTemplates.Bomb, rocket);
            Assert.True(ball == null && bomb == null);
            // The bomb's id, picture, offset and scale must all have replaced the ball's, so
            // nothing of the earlier load lingers.
            Assert.Equal(4, rocket.bulletId);
            Assert.Equal("bomb", rocket.bulletImage.sprite!.name);
            Assert.Equal(new Vector3(0, 0.15f, 0), rocket.bulletImage.transform.localPosition);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), rocket.bulletImage.transform.localScale);

            // Repeated with a bomb loaded: an unknown projectile must keep id 4, not reset it to
            // the empty value 0.
            Assert.True(Shoot(g, stranger, rocket) == null);
            Assert.Equal(4, rocket.bulletId);
            Assert.Equal("bomb", rocket.bulletImage.sprite!.name);
        }
    }

    [Fact]
    public void Firing_an_empty_rocket_does_nothing_and_it_can_still_be_loaded()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            Arena.Placed(RocketTemplates.FireTarget(launcher), 3, 8);
            var rocket = RocketOn(launcher);
            Arena.Place(Prefabs.Ball, 1, 8, new Vector3(14, 0, 0), gravity: false);   // through the target
            // A whole launch lasts about 1.7 s, so after 2.5 s a launch started by mistake would
            // already have replaced the rocket or changed its sprite.
            g.Seconds(2.5f);
            Assert.Same(rocket, RocketOn(launcher));
            Assert.Equal("rocket", rocket.rocketRender!.sprite!.name);
            Assert.True(rocket.canLoad);
            Assert.True(rocket.rocketCollider!.isTrigger);
            Shoot(g, Prefabs.Ball, rocket);
            Assert.Equal(1, rocket.bulletId);
        }
    }

    [Fact]
    public void The_launch_runs_on_real_time_while_the_game_is_paused_and_the_launcher_makes_a_new_rocket()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Shoot(g, Prefabs.Ball, rocket);
            Assert.Equal(0, Live<BallManager>(g));
            // Paused only after loading, since the projectile needs game time to fly in. The
            // durations below are therefore measured on realtimeSinceStartup.
            g.Runtime.Time.timeScale = 0;
            double fired = g.Runtime.Time.realtimeSinceStartup;
            rocket.Fire();
            Assert.False(rocket.canLoad);
            Assert.Equal("rocket_fire", rocket.rocketRender!.sprite!.name);
            Assert.False(rocket.rocketCollider!.isTrigger);
            Assert.NotNull(rocket.bulletImage!.sprite);   // the load stays shown during the launch

            g.RunUntil(() => rocket.rocketRender.sprite!.name == "rocket_fired", 1f);
            // The release is due 0.7 s after Fire. The upper bound leaves room for the condition
            // being seen only at the end of a frame.
            Assert.InRange(g.Runtime.Time.realtimeSinceStartup - fired, 0.69, 0.74);
            Assert.Equal(1, Live<BallManager>(g));
            var released = g.Runtime.Scenes.AllObjects().Single(o => o.GetComponent<BallManager>() is not null);
            // With game time stopped the released ball has not moved yet, so it must still be at
            // the nose.
            Assert.True(Vector3.Distance(released.transform.position, rocket.shootPoint!.transform.position) < 1e-3f);
            Assert.True(rocket.rocketRigidbody!.useGravity);

            Assert.True(g.RunUntil(() => rocket == null, 1.2f));
            Assert.InRange(g.Runtime.Time.realtimeSinceStartup - fired, 1.69, 1.74);
            // timeScale is still 0 here, so the replacement must not depend on game time either.
            g.Frames(2);
            var next = RocketOn(launcher);
            Assert.NotSame(rocket, next);
            Assert.True(next.canLoad);
            Assert.Null(next.bulletImage!.sprite);
            Assert.Equal(0, next.bulletId);
            Assert.Equal(RocketTemplates.RocketSeat, next.transform.localPosition);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-35f)]
    public void A_fired_rocket_shoots_off_along_its_axis_and_releases_its_load_the_same_way(float rotation)
    {
        var (g, launcher) = Launcher(rotation);
        using (g)
        {
            var rocket = RocketOn(launcher);
            Arena.Placed(RocketTemplates.FireTarget(launcher), -4, 9);
            Shoot(g, ProjectileTemplates.Darts, rocket);
            Assert.Equal(2, rocket.bulletId);
            var start = rocket.transform.position;
            // Measured from tail to nose before firing, while the rocket is still at rest, and
            // used as the expected direction for both the rocket and its load.
            var axis = Vector3.Normalize(rocket.shootPoint!.transform.position - rocket.startPoint!.transform.position);

            Arena.Place(Prefabs.Ball, -6, 9, new Vector3(14, 0, 0), gravity: false);   // through the fire target
            // canLoad drops when the launch begins. Waiting 0.15 s from there ends just inside the
            // 0.2 s before the push.
            Assert.True(g.RunUntil(() => !rocket.canLoad, 1f));
            g.Seconds(0.15f);
            Assert.True(Vector3.Distance(start, rocket.transform.position) < 0.01f, "no push before 0.2 s");
            Assert.True(g.RunUntil(() => Live<DartsManager>(g) == 1, 1f));
            var moved = rocket.transform.position - start;
            Assert.True(moved.Length() > 3f, $"the rocket moved only {moved}");
            // The dot product of two unit vectors is the cosine of their angle, so above 0.99
            // allows about 8 degrees of deviation.
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), axis) > 0.99f, $"moved {moved} off the axis {axis}");
            g.Frames(3);
            var dart = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<DartsManager>()).Single(d => d is not null)!;
            Assert.True(Vector3.Dot(Vector3.Normalize(dart.rgbd!.velocity), axis) > 0.99f);
            Assert.Equal(0, dart.state);
        }
    }

    [Fact]
    public void A_fired_rocket_no_longer_swallows_and_a_second_hit_starts_a_second_launch()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Shoot(g, ProjectileTemplates.Darts, rocket);
            g.Runtime.Time.timeScale = 0;   // keep the rocket in place; only the sequences run
            rocket.Fire();
            g.Seconds(0.5f);
            // The first launch releases at 0.7 s and removes the rocket at 1.7 s. This second one
            // starts at 0.5 s and releases at 1.2 s, while the rocket still exists, so two darts
            // appear. The wait below ends at 1.8 s, after both.
            rocket.Fire();
            g.Seconds(1.3f);
            Assert.True(rocket == null);
            Assert.Equal(2, Live<DartsManager>(g));

            // Game time has to run again, or the next projectile would never reach the new rocket.
            g.Runtime.Time.timeScale = 1;
            g.Frames(2);
            var next = RocketOn(launcher);
            Shoot(g, Prefabs.Ball, next);
            next.Fire();
            // Well before the release at 0.7 s, so the rocket still holds its load when the second
            // ball arrives.
            g.Seconds(0.3f);
            var ball = Shoot(g, Prefabs.Ball, next);
            Assert.True(ball != null, "a fired rocket must not swallow");
            Assert.Equal(1, next.bulletId);
        }
    }

    [Fact]
    public void A_second_hit_too_late_for_its_release_only_pushes()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Shoot(g, ProjectileTemplates.Darts, rocket);
            g.Runtime.Time.timeScale = 0;
            rocket.Fire();
            g.Seconds(1.2f);
            // Started at 1.2 s, this launch would release at 1.9 s, but the first one removes the
            // rocket at 1.7 s. Only the first dart is ever released, and the wait below runs to
            // 2.2 s to prove it.
            rocket.Fire();
            g.Seconds(1f);
            Assert.True(rocket == null);
            Assert.Equal(1, Live<DartsManager>(g));
        }
    }

    [Fact]
    public void With_tail_and_nose_in_one_place_nothing_is_pushed()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Shoot(g, ProjectileTemplates.Darts, rocket);
            // Tail and nose now give a zero vector, which has no direction, and normalising it
            // plainly would yield NaN. The load must still be released, with exactly zero
            // velocity.
            rocket.startPoint!.transform.position = rocket.shootPoint!.transform.position;
            var start = rocket.transform.position;
            rocket.Fire();
            Assert.True(g.RunUntil(() => Live<DartsManager>(g) == 1, 1f));
            Assert.True(Vector3.Distance(start, rocket.transform.position) < 0.01f);
            g.Frames(3);
            var dart = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<DartsManager>()).Single(d => d is not null)!;
            Assert.Equal(Vector3.Zero, dart.rgbd!.velocity);
        }
    }

    [Fact]
    public void The_fire_target_fires_only_with_a_rocket_on_its_launcher_and_only_for_projectiles()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var target = Arena.Placed(RocketTemplates.FireTarget(launcher), 3, 8).GetComponent<CannonFire>()!;
            // The target needs a frame to find the rocket on its launcher and set cannon and
            // canFire.
            g.Frames(1);
            var rocket = RocketOn(launcher);
            Assert.True(target.canFire);
            Assert.Same(rocket, target.cannon);
            // Loaded first because firing an empty rocket leaves canLoad true, and the checks
            // below could not tell a hit from a miss.
            Shoot(g, ProjectileTemplates.Cake, rocket);

            var rock = new GameObject("rock");   // not a projectile
            rock.transform.position = new Vector3(1, 8, 0);
            rock.AddComponent(new SphereCollider { radius = 0.3f });
            rock.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(14, 0, 0) });
            // In 0.6 s the rock covers about 8.4 units, from x = 1 to well past the target at x =
            // 3.
            g.Seconds(0.6f);
            Assert.True(rocket.canLoad);

            Arena.Place(Prefabs.Ball, 1, 8, new Vector3(14, 0, 0), gravity: false);
            Assert.True(g.RunUntil(() => !rocket.canLoad, 1f));
            Assert.True(target.canFire);   // set again on the next frame while a rocket sits on the launcher
        }
    }

    [Fact]
    public void A_launcher_with_a_level_value_makes_rockets_of_that_strength()
    {
        using var g = Arena.Open();
        var launcher = Arena.Placed(RocketTemplates.Launcher(1234), 0, 2);
        g.Frames(1);
        Assert.Equal(1234, RocketOn(launcher).forceParam);
        // Asking the template again for the same strength must return the very same prefab object,
        // not an equal copy.
        Assert.Same(RocketTemplates.Rocket(1234), launcher.GetComponent<RocketLancher>()!.rocket);
    }

    [Fact]
    public void The_delayed_fire_waits_one_real_second()
    {
        var (g, launcher) = Launcher();
        using (g)
        {
            var rocket = RocketOn(launcher);
            Shoot(g, Prefabs.Ball, rocket);
            g.Runtime.Time.timeScale = 0;
            // The coroutine is started by name, so renaming it compiles but breaks this test. The
            // two waits bracket one second, at 0.95 s and 1.05 s, while game time stands still.
            rocket.StartCoroutine("DelayAutoFire");
            g.Seconds(0.95f);
            Assert.True(rocket.canLoad);
            g.Seconds(0.1f);
            Assert.False(rocket.canLoad);
        }
    }
}
