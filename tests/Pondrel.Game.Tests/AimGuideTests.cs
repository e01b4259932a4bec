/*
 * Checks the aim guide against the real shot: where the drawn path starts and ends, what ends it,
 * when it is hidden, and its mirrored twin. Arena builds and loads a level and finds its AimGuide;
 * Hold then plays a press and drag through the pointer input, after which the guide's Shot and
 * Mirror trails can be read. The main test goes on to drag over the launch edge and uses
 * FirstTouch to compare the actual flight with the prediction. Pointer positions are given in
 * world units and converted by the fixture's ScreenOf.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Aim;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests;

public class AimGuideTests
{
    /// <summary>
    /// With x at zero, a drag of slope s (x per unit of y) leaves the launch area at x = s *
    /// (LaunchTop + 5), which keeps expected positions easy to work out.
    /// </summary>
    private static readonly Vector2 Press = new(0, -5f);

    /// <summary>A level with a slanted slab across the sky, a trigger balloon and a wind area low on the left, and a mirror flag.</summary>
    private static (GameFixture g, AimGuide guide) Arena(bool mirror = false, int item = 1, bool wind = false)
    {
        var g = new GameFixture();
        g.Runtime.Scenes.Register("AimTest", scene => LevelBuilder.Build(scene, new SceneInfo { sceneId = 0, threeStarNeed = 3, twoStarNeed = 5 }, b =>
        {
            b.Wall(0.5f, 7.5f, 12f, 0.5f, angle: 12).name = "Slab";
            b.Balloon(-3.6f, 1.5f, trigger: true).name = "Glass";
            if (wind)
            {
                var area = MechanismPrefabs.BuildWindArea(new Vector2(1.6f, 3f), 10, 0);
                area.name = "TestWind";
                area.transform.position = new Vector3(-1.4f, 2f, 0);
            }
            b.Balloon(5f, 12f);
        }, mirror: mirror));
        g.Load("AimTest");
        g.Frames(40);
        // Set after the level has loaded, because it goes through the ShootManager instance of the
        // running scene.
        ShootManager.instance!.bulletType = item;
        var guide = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<AimGuide>()).Single(a => a is not null)!;
        return (g, guide);
    }

    private static void Hold(GameFixture g, Vector2 pointerWorld)
    {
        // Hover, press and drag each get a frame of their own. The released frame first makes the
        // next one a fresh press at Press, even if the pointer was elsewhere or held before.
        g.Runtime.Input.SetPointer(g.ScreenOf(Press.X, Press.Y), false); g.Frames(1);
        g.Runtime.Input.SetPointer(g.ScreenOf(Press.X, Press.Y), true); g.Frames(1);
        g.Runtime.Input.SetPointer(g.ScreenOf(pointerWorld.X, pointerWorld.Y), true); g.Frames(1);
    }

    /// <summary>Records where a projectile was over the step in which it first touched something.</summary>
    private sealed class FirstTouch : Behaviour
    {
        public Vector2 before, now;
        public string? what;
        private Vector2 _last;
        /// <summary>
        /// Stores where the step begins, so that on contact the stretch from _last to the current
        /// position covers the movement of that step.
        /// </summary>
        protected override void FixedUpdate() { var p = transform.position; _last = new Vector2(p.X, p.Y); }
        protected override void OnCollisionEnter(Collision c)
        {
            // Keeps the first touch only; later bounces would otherwise overwrite it.
            if (what is not null) return;
            what = c.gameObject.name;
            before = _last;
            var p = transform.position;
            now = new Vector2(p.X, p.Y);
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is the place of the nearest point along a to b, clamped to the ends. For p (1,1), a
        // (0,0), b (2,0) it is 2/4 = 0.5, so the nearest point is (1,0) and the distance 1. A
        // segment of almost no length uses a itself, which avoids dividing by zero.
        float t = ab.LengthSquared() < 1e-10f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(1, 0.3f)] [InlineData(2, 0.3f)] [InlineData(3, 0.25f)] [InlineData(4, 0.25f)]
    [InlineData(1, -0.25f)] [InlineData(3, -0.15f)]
    public void The_guide_ends_where_the_shot_first_touches_and_the_shot_then_touches_there(int item, float slope)
    {
        var (g, guide) = Arena(item: item);
        using var _ = g;
        var dir = Vector2.Normalize(new Vector2(slope, 1));
        Hold(g, Press + dir * 1.2f);

        // Exit and contact are copied out now because the guide clears its marks once the shot
        // leaves, while the flight is compared with them later.
        var exit = guide.Exit!.Value;
        Assert.Equal(LevelBuilder.LaunchTop, exit.Y, 3);
        Assert.Equal(Press.X + dir.X / dir.Y * (LevelBuilder.LaunchTop - Press.Y), exit.X, 3);
        var contact = guide.Shot!.Contact!.Value;
        Assert.Equal("Slab", contact.collider.gameObject.name);
        Assert.Equal(exit, guide.Shot!.Path[0]);
        Assert.Equal(contact.centre, guide.Shot!.Path[^1]);

        // Drawn: dots from the exit onwards, each fainter than the one before, all short of the ring.
        var dots = guide.Shot!.Dots.Where(d => d.gameObject.activeSelf).ToList();
        Assert.True(dots.Count >= 10, $"only {dots.Count} dots");
        Assert.True(Vector2.Distance(exit, Flat(dots[0].transform.position)) <= AimTrail.Spacing + 0.01f);
        for (int i = 1; i < dots.Count; i++) Assert.True(dots[i].color.a < dots[i - 1].color.a);
        // Contact.centre is the projectile's centre at the moment of touching, so a dot closer
        // than its radius would lie inside the ring.
        Assert.True(Vector2.Distance(Flat(dots[^1].transform.position), contact.centre) > ShotFlight.Of(Template(item)).Radius);
        Assert.True(guide.Shot!.Ring.gameObject.activeSelf && guide.Shot!.Spark.gameObject.activeSelf);
        Assert.Equal(contact.centre, Flat(guide.Shot!.Ring.transform.position));
        Assert.Equal(contact.point, Flat(guide.Shot!.Spark.transform.position));
        Assert.False(guide.Mirror!.Ring.gameObject.activeSelf);

        // Out over the edge in fine steps: the shot leaves where the guide said, and first touches where it said.
        var at = Press + dir * 1.2f;
        while (at.Y <= LevelBuilder.LaunchTop + 0.01f)
        {
            at += dir * 0.02f;
            g.Runtime.Input.SetPointer(g.ScreenOf(at.X, at.Y), true);
            g.Frames(1);
        }
        // The pointer is still down here: crossing the edge of the launch area fires the shot, not
        // letting go.
        Assert.Equal(1, ShootManager.instance!.count);
        var shot = g.Runtime.Scenes.AllObjects().Single(o => o.CompareTag("Bullet"));
        var touch = shot.AddComponent(new FirstTouch());
        Assert.False(guide.Shot!.Ring.gameObject.activeSelf);   // the shot has gone: nothing more to aim
        Assert.True(g.RunUntil(() => touch.what is not null, 4f), "the shot touched nothing");
        Assert.Equal("Slab", touch.what);
        // Positions are known only once per step, and the touch may fall between two of them, so
        // the mark is measured against the whole stretch and not one endpoint.
        float miss = DistanceToSegment(contact.centre, touch.before, touch.now);
        Assert.True(miss < 0.15f, $"the shot first touched {miss:0.000} away from the guide's mark");
    }

    /// <summary>
    /// Supplies the projectile whose radius the dots are checked against, so the numbers must pair
    /// up with bulletType as the game uses it. Any number other than 1 to 3 gives the bomb.
    /// </summary>
    private static Prefab Template(int item) => item switch { 1 => Prefabs.Ball, 2 => ProjectileTemplates.Darts, 3 => ProjectileTemplates.Cake, _ => ProjectileTemplates.Bomb };

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(-0.55f, "Glass")]   // a balloon that lets shots through still ends the path: it is what is hit
    [InlineData(-0.2f, "Slab")]     // through the wind area: force areas do not end it
    public void Balloons_end_the_path_and_force_areas_do_not(float slope, string first)
    {
        var (g, guide) = Arena(wind: true);
        using var _ = g;
        // From (0,-5), slope -0.55 reaches x = -3.575 at height 1.5, next to the balloon at -3.6.
        // Slope -0.2 reaches x = -1.4 at height 2, the position of the wind area.
        Hold(g, Press + Vector2.Normalize(new Vector2(slope, 1)) * 1.2f);
        Assert.Equal(first, guide.Shot!.Contact!.Value.collider.gameObject.name);
        if (first == "Slab")
        {
            var wind = g.Runtime.Scenes.AllObjects().Single(o => o.name == "TestWind").GetComponent<Collider>()!;
            // Proves that the path really crosses the wind area; otherwise the case would also
            // pass for a shot that went past it.
            Assert.Contains(guide.Shot!.Path, p => wind.OverlapPoint(p));
        }
    }

    [Fact]
    public void Nothing_is_shown_without_a_drag_in_the_launch_area_or_once_the_press_ends()
    {
        var (g, guide) = Arena();
        using var _ = g;
        // Shot may still be null before the first aim, which counts as not shown.
        bool Shown() => guide.Shot is { } t && (t.Dots.Any(d => d.gameObject.activeSelf) || t.Ring.gameObject.activeSelf);
        // Until a shot is aimed the level holds only the guide itself, not its pieces.
        Assert.Equal(0, guide.transform.childCount);
        Assert.False(Shown());
        Hold(g, Press + new Vector2(0.05f, 0.1f));   // pressed, hardly moved: no direction yet
        Assert.False(Shown());
        // The same press goes on, now (-0.8, 0.6) from its start, a drag of length 1, which is
        // enough to give a direction.
        g.Runtime.Input.SetPointer(g.ScreenOf(-0.8f, -4.4f), true); g.Frames(1);
        Assert.True(Shown());
        // Letting go inside the launch area cancels the aim: the guide disappears and the shot
        // count stays at zero.
        g.Runtime.Input.SetPointer(g.ScreenOf(-0.8f, -4.4f), false); g.Frames(1);
        Assert.False(Shown());
        Assert.Equal(0, ShootManager.instance!.count);

        // With no shot left the drag aims nothing.
        ShootManager.instance.isBulletLimit = true;
        ShootManager.instance.bulletAvailable = 0;
        Hold(g, Press + new Vector2(0.3f, 1f));
        Assert.False(Shown());
    }

    [Fact]
    public void A_mirrored_level_also_shows_the_mirrored_shot_from_above_the_field()
    {
        var (g, guide) = Arena(mirror: true);
        using var _ = g;
        var dir = Vector2.Normalize(new Vector2(0.3f, 1));
        Hold(g, Press + dir);
        var exit = guide.Exit!.Value;
        // The twin starts at the exit's x with its sign flipped, at a fixed height. Here the drag
        // leans right, so the twin starts on the left.
        Assert.Equal(new Vector2(-exit.X, AimGuide.MirrorStartY), guide.Mirror!.Path[0]);
        Assert.True(guide.Mirror!.Path[1].Y < guide.Mirror!.Path[0].Y, "the mirrored shot flies down");
        Assert.True(guide.Mirror!.Dots[0].gameObject.activeSelf);
        // Dots fade along a trail, so the first of each is compared to show that the whole
        // mirrored trail is drawn fainter from its start.
        Assert.True(guide.Mirror!.Dots[0].color.a < guide.Shot!.Dots[0].color.a);
    }
}
