/*
 * Checks where the hint line comes from, when it goes and what it costs. From the settings panel
 * it is drawn at once in the running level; from the failed panel it needs a paid restart, so the
 * request waits in the static HintLine.PendingScene until the level is loaded again. The expected
 * shot is read from the level's own hint through LevelHint, so the tests hold no aim of their own.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.Hints;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.LevelFlow;

/// <summary>The hint for a stuck player: the solver's first shot as a dotted line until the next shot.</summary>
public class HintTests
{
    /// <summary>
    /// Looks through all objects for the component and gives null when no line is drawn, which the
    /// tests use as proof that it is gone.
    /// </summary>
    private static HintLine? Line(GameFixture g) => g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<HintLine>()).FirstOrDefault(h => h is not null);

    [Fact]
    public void The_settings_hint_draws_the_first_shot_and_goes_with_the_next_shot()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene7");
        var hint = LevelHint.ForLevelFile("Scene7.json")!;
        Assert.Null(Line(g));

        Press(g, "Settings");
        Press(g, "ShowHint");
        Assert.Null(Shown(g, "SettingPanel"));
        var line = Line(g)!;
        Assert.Equal(hint.First, line.shot);
        g.Frames(2);
        // Dots run from the press point out of the launch area, along the hint's aim.
        var dots = line.GetComponentsInChildren<Transform>(false).Where(t => t.gameObject.name == "Dot").Select(t => t.position).ToList();
        Assert.True(dots.Count > 8);
        // Dots both below and above y = -3 show that the line crosses that height and does not
        // stop short of it.
        Assert.Contains(dots, d => d.Y < -3f);
        Assert.Contains(dots, d => d.Y > -3f);
        foreach (var d in dots)
        {
            var along = new System.Numerics.Vector2(d.X, d.Y) - hint.First.Press;
            // The cross product of the offset and the direction is zero on the line: for a
            // direction of (0, 1) it is just the sideways offset along.X.
            Assert.True(MathF.Abs(along.X * hint.First.Direction.Y - along.Y * hint.First.Direction.X) < 0.01f, "every dot on the aiming line");
        }

        g.ShootTowards(0, 8);
        Assert.Equal(1, s.count);
        g.Frames(2);
        Assert.Null(Line(g));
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
        Assert.NotSame(s, ShootManager.instance);
        Assert.Equal(0, ShootManager.instance!.count);
        // The hint itself is free here; the 1 is the usual price of the restart.
        Assert.Equal(vigour - 1, GameAssets.PlayerData.vigour);
        Assert.NotNull(Line(g));
        // Being static, the request would outlast this level if it were not emptied once the line
        // is shown.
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
        Assert.Same(s, ShootManager.instance);
        Assert.NotNull(Shown(g, "VigourTips"));
        // The refusal must drop the request as well, or it would still be waiting at a later load.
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
}
