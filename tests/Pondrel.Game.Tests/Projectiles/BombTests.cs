/*
 * Checks the bomb's life in a running arena: the count shown on it, the blast at zero, what that
 * blast reaches, and removal at the field's edges. Each test opens its own arena, places a bomb
 * through the Bomb helper, steps frames and reads the outcome from the objects. A bomb that has
 * been removed compares equal to null although the variable still holds it, so that comparison is
 * how the tests detect its end.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class BombTests
{
    private static BombManager Bomb(float x, float y, bool gravity = false)
        => Arena.Place(ProjectileTemplates.Bomb, x, y, Vector3.Zero, gravity).GetComponent<BombManager>()!;

    [Fact]
    public void A_bomb_counts_three_to_zero_in_real_seconds_and_explodes_with_the_zero()
    {
        using var g = Arena.Open();
        double shot = g.Runtime.Time.realtimeSinceStartup;
        var bomb = Bomb(0, 5);
        Assert.Equal("4", bomb.countText!.text);
        var seen = new List<(string text, double at)>();
        double exploded = -1;
        g.Runtime.Time.timeScale = 0;   // paused: the countdown goes on regardless
        // At sixty frames a second 260 frames are about 4.3 s, enough to pass the fourth second;
        // if no blast comes, exploded stays -1 and the comparison with seen[4].at fails.
        for (int i = 0; i < 260 && exploded < 0; i++)
        {
            g.Frames(1);
            // A text is stored when it differs from the last one, so seen[k].at is the moment the
            // digit 4 - k first showed, such as "3" at about 1 s for k = 1.
            if (seen.Count == 0 || seen[^1].text != bomb.countText.text) seen.Add((bomb.countText.text, g.Runtime.Time.realtimeSinceStartup - shot));
            if (bomb.CompareTag("Explosion")) exploded = g.Runtime.Time.realtimeSinceStartup - shot;
        }
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, seen.Select(s => s.text));
        for (int k = 1; k <= 4; k++) Assert.InRange(seen[k].at, k - 0.01, k + 0.04);
        Assert.Equal(seen[4].at, exploded, 3);
        Assert.True(bomb.sphereCollider!.isTrigger);
        Assert.True(bomb.animator!.enabled);
        Assert.Equal(1, g.Played("explosion"));

        // The blast itself plays in game time: it waits while the game is paused, then removes the bomb.
        g.Seconds(1);
        Assert.True(bomb != null);
        g.Runtime.Time.timeScale = 1;
        double start = g.Runtime.Time.time;
        Assert.True(g.RunUntil(() => bomb == null, 1f));
        Assert.InRange(g.Runtime.Time.time - start, ProjectileTemplates.BlastLength - 0.02, ProjectileTemplates.BlastLength + 0.04);
    }

    [Fact]
    public void The_blast_pops_the_balloons_in_its_volume_and_breaks_ice_but_nothing_beyond()
    {
        using var g = Arena.Open(targets: 5);
        var near = Arena.Balloon(1.6f, 5);
        var above = Arena.Balloon(0, 6.9f, trigger: true);
        var far = Arena.Balloon(3.6f, 5);
        var ice = Arena.Placed(BreakableTemplates.Ice(new Vector2(1, 1)), -2, 5);
        var farIce = Arena.Placed(BreakableTemplates.Ice(new Vector2(1, 1)), -4, 5);
        var bomb = Bomb(0, 5);
        // The zero falls at 4 s, so at 3.9 s the bomb has touched nothing yet; a pop or a broken
        // ice here would mean it acts before exploding.
        g.Seconds(3.9f);
        Assert.Equal(0, near.deadTimes + above.deadTimes + far.deadTimes);
        Assert.False(ice.GetComponent<Animator>()!.enabled);
        Assert.True(g.RunUntil(() => bomb == null, 1.5f));
        Assert.Equal(1, near.deadTimes);
        Assert.Equal(1, above.deadTimes);
        Assert.Equal(0, far.deadTimes);
        Assert.True(farIce.GetComponent<Animator>()!.enabled == false);
        Assert.True(g.RunUntil(() => ice == null, 1f), "the blasted ice should break and go");
        g.Seconds(1);
        Assert.True(farIce != null);
        // Five targets less the two popped balloons leave three.
        Assert.Equal(3, ShootManager.instance!.targetNum);
    }

    [Fact]
    public void A_ball_or_an_unexploded_bomb_hitting_ice_does_not_break_it()
    {
        using var g = Arena.Open();
        var ice = Arena.Placed(BreakableTemplates.Ice(new Vector2(1, 3)), 2.5f, 5);
        var ball = Arena.Place(Prefabs.Ball, -1, 5, new Vector3(14, 0, 0), gravity: false).GetComponent<BallManager>()!;
        // The bounce proves that the ball really met the ice; without it the test could pass on a
        // miss.
        Assert.True(g.RunUntil(() => ball.bounceTimes > 0, 1f));
        var bomb = Arena.Place(ProjectileTemplates.Bomb, -1, 4.5f, new Vector3(10, 0, 0), gravity: false);
        g.Seconds(1.5f);
        Assert.True(ice != null);
        Assert.False(ice.GetComponent<Animator>()!.enabled);
        // After 1.5 s the count is still far from zero, so the tag shows that the contact was made
        // by an unexploded bomb.
        Assert.True(bomb.CompareTag("Bullet"));
    }

    [Fact]
    public void A_bomb_that_leaves_the_field_before_its_fourth_second_never_explodes()
    {
        using var g = Arena.Open();
        var bomb = Bomb(0, -5.6f, gravity: true);
        Assert.True(g.RunUntil(() => bomb == null, 1f));
        // Five seconds outlast the full count, so a countdown that survived its bomb would be
        // heard here.
        g.Seconds(5);
        Assert.Equal(0, g.Played("explosion"));

        // Removed late in the count too: in the last second before the zero.
        var late = Bomb(0, 5);
        // At 3.7 s the count shows "1"; the bomb is then moved past the side edge, and the next
        // second runs over the moment the zero was due.
        g.Seconds(3.7f);
        late.transform.position = new Vector3(8.5f, 5, 0);
        g.Seconds(1);
        Assert.True(late == null);
        Assert.Equal(0, g.Played("explosion"));
    }

    [Theory]
    [InlineData(0, 17.1f)] [InlineData(0, -6.3f)] [InlineData(8.1f, 5)] [InlineData(-8.1f, 5)]
    public void A_bomb_leaving_the_field_removes_itself(float x, float y)
    {
        using var g = Arena.Open();
        var bomb = Bomb(x, y);
        g.Frames(2);
        Assert.True(bomb == null);
    }
}
