/*
 * Plays the hint from its buttons to the line on screen, mostly in level 7, whose stored route
 * comes from LevelHint.ForLevelFile. A shot that keeps to the route moves the line on; one that
 * leaves it sends the played shots to RoutePlanning.Planner, which the tests replace with a fake
 * to choose the answer and its moment. The planner is static, so those tests set it before the
 * game starts and clear it in a finally block. The rest cover the failed panel, the matching
 * tolerance and the ring that times a shot.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.Hints;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.LevelFlow;

/// <summary>The hint for a stuck player: the solver's first shot as a dotted line until the next shot.</summary>
public class HintTests
{
    /// <summary>
    /// Null means that no hint is on, which the tests use to see that it has not started or has
    /// gone.
    /// </summary>
    private static HintLine? Line(GameFixture g) => g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<HintLine>()).FirstOrDefault(h => h is not null);

    /// <summary>Fires a hint's shot by a real drag: press at its point, out along its aim.</summary>
    private static void Fire(GameFixture g, LevelHint.HintShot shot) => g.Drag(shot.Press, shot.Press + shot.Direction * 2.4f);

    /// <summary>
    /// An empty list is how the tests see that no path is drawn, as while a new route is being
    /// planned.
    /// </summary>
    private static List<System.Numerics.Vector3> Dots(HintLine line)
        => line.GetComponentsInChildren<Transform>(false).Where(t => t.gameObject.name == "Dot").Select(t => t.position).ToList();

    [Fact]
    public void The_settings_hint_draws_the_first_shot_along_its_aim()
    {
        using var g = new GameFixture();
        Enter(g, "Scene7");
        var hint = LevelHint.ForLevelFile("Scene7.json")!;
        Assert.Null(Line(g));

        Press(g, "Settings");
        Press(g, "ShowHint");
        Assert.Null(Shown(g, "SettingPanel"));
        var line = Line(g)!;
        Assert.Equal(hint.First, line.shot);
        g.Frames(2);
        // Dots run from the press point out of the launch area, along the hint's aim.
        var dots = Dots(line);
        Assert.True(dots.Count > 8);
        // Dots on both sides of y -3 show that the line crosses the edge of the launch area
        // instead of stopping inside it.
        Assert.Contains(dots, d => d.Y < -3f);
        Assert.Contains(dots, d => d.Y > -3f);
        foreach (var d in dots)
        {
            var along = new System.Numerics.Vector2(d.X, d.Y) - hint.First.Press;
            // The cross product of the dot's offset and the aim is its distance from the aiming
            // line when the aim has length 1. With an aim of (0, 1), a dot 0.5 to the right gives
            // 0.5 and fails.
            Assert.True(MathF.Abs(along.X * hint.First.Direction.Y - along.Y * hint.First.Direction.X) < 0.01f, "every dot on the aiming line");
        }
    }

    [Fact]
    public void A_shot_that_keeps_to_the_route_moves_the_hint_on_to_the_routes_next_shot()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene7");
        var hint = LevelHint.ForLevelFile("Scene7.json")!;
        // The test compares the line with Shots[1] after the first shot, so a one-shot route would
        // prove nothing.
        Assert.True(hint.Shots.Count >= 2, "a level of more than one shot");
        Press(g, "Settings");
        Press(g, "ShowHint");
        Fire(g, hint.Shots[0]);
        Assert.Equal(1, s.count);
        g.Frames(2);
        var line = Line(g)!;
        Assert.Equal(HintLine.Mode.Showing, line.mode);
        Assert.Equal(hint.Shots[1], line.shot);
        Assert.Contains("下一发", line.caption);
    }

    /// <summary>
    /// Holds its answer back until the test completes Answer, which keeps the hint in its planning
    /// state for as long as the test needs. Played doubles as the sign that the planner has been
    /// asked.
    /// </summary>
    private sealed class FakePlanner : IRoutePlanner
    {
        public readonly TaskCompletionSource<LevelHint?> Answer = new();
        public List<ShotRecord>? Played;
        public Task<LevelHint?> PlanAsync(string levelFileName, IReadOnlyList<ShotRecord> played, int choose1, int choose2, CancellationToken cancel)
        {
            // Copied, so that it keeps the shots as they were when the planner was asked, even if
            // the game's list grows later.
            Played = played.ToList();
            return Answer.Task;
        }
    }

    [Fact]
    public void A_shot_off_the_route_asks_for_a_new_route_from_the_level_as_it_stands_and_shows_its_first_shot()
    {
        var planner = new FakePlanner();
        // Must be cleared again below, as a static planner would outlive this game and answer in
        // later tests.
        RoutePlanning.Planner = planner;
        try
        {
            using var g = new GameFixture();
            var s = Enter(g, "Scene7");
            Press(g, "Settings");
            Press(g, "ShowHint");
            g.ShootTowards(5, 2);   // nowhere near the route
            g.Frames(2);
            var line = Line(g)!;
            Assert.Equal(HintLine.Mode.Planning, line.mode);
            Assert.Empty(Dots(line));
            Assert.Contains(g.Runtime.Scenes.AllObjects(), o => o.GetComponent<TextMesh>()?.text.Contains("重新找路线") == true);
            // The planner is asked on another thread: wait in real time, not in game frames.
            Assert.True(g.Pump(() => planner.Played is not null));
            Assert.Equal(s.shotRecords, planner.Played);

            // Press point x and y, aim in degrees and item: a shot unlike the stored route's would
            // be, so the line can only have it from the planner.
            var next = new LevelHint.HintShot(2.5f, -4.6f, 100f, 1);
            planner.Answer.SetResult(new LevelHint { Level = "Scene7.json", Shots = new[] { next } });
            Assert.True(g.Pump(() => line.mode == HintLine.Mode.Showing));
            Assert.Equal(next, line.shot);
            Assert.NotEmpty(Dots(line));
        }
        finally { RoutePlanning.Planner = null; }
    }

    [Fact]
    public void Without_a_way_on_the_hint_says_so_and_goes()
    {
        var planner = new FakePlanner();
        RoutePlanning.Planner = planner;
        try
        {
            using var g = new GameFixture();
            Enter(g, "Scene7");
            Press(g, "Settings");
            Press(g, "ShowHint");
            g.ShootTowards(5, 2);
            // This may come before the planner is asked; PlanAsync then returns a task that is
            // already complete, so the order does not matter.
            planner.Answer.SetResult(null);
            Assert.True(g.Pump(() => Line(g)?.mode == HintLine.Mode.NoRoute));
            Assert.Contains(g.Runtime.Scenes.AllObjects(), o => o.GetComponent<TextMesh>()?.text.Contains("找不到") == true);
            Assert.True(g.RunUntil(() => Line(g) is null, 4f), "the message goes after a few seconds");
        }
        finally { RoutePlanning.Planner = null; }
    }

    /// <summary>
    /// The rows bracket the tolerance: a press 0.3 off with an aim 1.5 degrees off still matches,
    /// while 0.6 off or 3 degrees off does not. A different item fails even with a perfect aim.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1, true)]
    [InlineData(0.3f, 0f, 1.5f, 1, true)]
    [InlineData(0.6f, 0f, 0f, 1, false)]
    [InlineData(0f, 0f, 3f, 1, false)]
    [InlineData(0f, 0f, 0f, 2, false)]
    public void A_fired_shot_counts_as_the_routes_within_a_little_press_and_aim(float dx, float dy, float dAngle, int item, bool matches)
    {
        var planned = new LevelHint.HintShot(-2.5f, -4.6f, 70f, 1);
        float a = (70f + dAngle) * MathF.PI / 180f;
        var press = planned.Press + new System.Numerics.Vector2(dx, dy);
        // A ShotRecord holds the press and exit points, not an angle, so the aim has to follow
        // from the two. At 71.5 degrees the exit lies about (0.51, 1.52) from the press.
        var exit = press + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.6f;
        Assert.Equal(matches, HintLine.Matches(new ShotRecord(3, 7, press.X, press.Y, exit.X, exit.Y, item), planned));
    }

    [Fact]
    public void The_failed_panel_hint_starts_the_level_again_with_the_line_shown()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene7");
        int vigour = GameAssets.PlayerData.vigour;
        Fail(g, s);
        Press(g, "ShowHint");
        g.Frames(3);
        // A new ShootManager shows that the level was really loaded again, which costs the one
        // vigour checked below.
        Assert.NotSame(s, ShootManager.instance);
        Assert.Equal(0, ShootManager.instance!.count);
        Assert.Equal(vigour - 1, GameAssets.PlayerData.vigour);
        Assert.NotNull(Line(g));
        // The request has been used up, so a later load does not show a hint nobody asked for.
        Assert.Null(HintLine.PendingScene);
    }

    [Fact]
    public void Without_vigour_the_failed_panel_hint_shows_the_vigour_panel_and_nothing_waits_for_later()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene7");
        GameAssets.PlayerData.vigour = 0;
        Fail(g, s);
        Press(g, "ShowHint");
        // The same ShootManager means the level was not restarted.
        Assert.Same(s, ShootManager.instance);
        Assert.NotNull(Shown(g, "VigourTips"));
        Assert.Null(HintLine.PendingScene);
    }

    [Fact]
    public void A_level_without_a_hint_offers_no_hint_button()
    {
        using var g = new GameFixture();
        Enter(g, "Sandbox-all");
        Press(g, "Settings");
        Assert.Null(Shown(g, "ShowHint"));
    }
    /// <summary>
    /// The ring swells on the moments the moving parts stand as they did when the route let its shot go.
    /// Level 8's lifts pass their bounds by up to a step at each turn, so no fixed period brings them back:
    /// a player who waits a while and lets each shot go when the ring is largest still earns three stars.
    /// </summary>
    [Fact]
    public void Letting_go_when_the_ring_is_largest_follows_the_route_past_drifting_lifts()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene8");
        var hint = LevelHint.ForLevelFile("Scene8.json")!;
        Press(g, "Settings");
        Press(g, "ShowHint");
        // Ten seconds of game time, so that the lifts are well away from where they stood at the
        // start.
        g.Frames(500);
        foreach (var shot in hint.Shots)
        {
            var from = g.ScreenOf(shot.Press.X, shot.Press.Y);
            var to = g.ScreenOf(shot.Press.X + shot.Direction.X * 2.6f, shot.Press.Y + shot.Direction.Y * 2.6f);
            // The pointer stays down at the press point while the ring is watched, and is pulled
            // out and released only when the moment comes.
            g.Runtime.Input.SetPointer(from, true);
            g.Frames(1);
            // Largest: it grew to over twice its size and is shrinking again (a frame past its top).
            float last = 0;
            Assert.True(g.RunUntil(() =>
            {
                float now = Ring(g);
                // Sizes of 1.8, 2.3 and 2.2 in successive frames end the wait at 2.2, one frame
                // after the top. Shrinking from a size of 2 or less is ignored.
                bool past = last > 2f && now < last;
                last = now;
                return past;
            }, 60f), $"the ring never swelled for the shot from x {shot.PressX}");
            // Pulling out and letting go take a frame each, so the game sees the drag at full
            // length before the release.
            g.Runtime.Input.SetPointer(to, true);
            g.Frames(1);
            g.Runtime.Input.SetPointer(to, false);
            g.Frames(1);
        }
        Assert.True(g.RunUntil(() => s.isFinish, 20f), $"{s.targetNum} balloon(s) left");
        // The level was cleared with exactly the route's shots, none wasted.
        Assert.Equal(hint.Shots.Count, s.count);
    }

    /// <summary>
    /// Gives 0 while there is no line or ring, so the wait goes on instead of failing on null.
    /// </summary>
    private static float Ring(GameFixture g)
        => Line(g)?.GetComponentsInChildren<Transform>(false).FirstOrDefault(t => t.gameObject.name == "Ring")?.localScale.X ?? 0;
}
