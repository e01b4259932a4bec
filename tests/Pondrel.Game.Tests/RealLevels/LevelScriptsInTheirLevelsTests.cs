using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Tests.RealLevels;

/// <summary>The level scripts of levels 9, 10 and 19 doing their work in the levels they were written for.</summary>
public class LevelScriptsInTheirLevelsTests
{
    private static T[] All<T>(GameFixture g) where T : class
        => g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToArray();

    [Fact]
    public void Level_9_feeds_wooden_balls_only_while_the_platform_is_on_the_left()
    {
        using var g = new GameFixture();
        g.Load("Scene9");
        var feeder = All<Scene9Logic>(g).Single();
        var carrier = feeder.ball!;
        var first = feeder.tempBall!;
        Assert.True(carrier.position.X > 0, "the platform starts towards the right");

        // While the platform is right of the middle the first wooden ball is never replaced.
        bool replacedOnTheRight = false;
        Assert.True(g.RunUntil(() =>
        {
            // The frame the platform crosses to the left may already bring the next ball.
            if (carrier.position.X < 0) return true;
            replacedOnTheRight |= !ReferenceEquals(feeder.tempBall, first);
            return false;
        }, 6f), "the platform came back to the left half");
        Assert.False(replacedOnTheRight);

        // On the left half a new one comes within a second or so, dropped at (-3.5, 3); the old one is gone.
        Assert.True(g.RunUntil(() => !ReferenceEquals(feeder.tempBall, first), 1.2f));
        var second = feeder.tempBall!;
        Assert.InRange(second.transform.position.X, -3.6f, -3.4f);
        Assert.InRange(second.transform.position.Y, 2.7f, 3.05f);
        Assert.False(first.IsAlive);
        Assert.Single(g.Runtime.Scenes.AllObjects(), o => o.CompareTag("WoodBall"));
    }

    [Fact]
    public void Level_10_drops_the_plank_once_the_balloon_holding_it_is_popped()
    {
        using var g = new GameFixture();
        g.Load("Scene10");
        var plank = All<Scene10Wood>(g).Single();
        var holder = plank.fxj!.connectedBody!.gameObject;
        Assert.True(holder.CompareTag("Balloon"));
        float startY = plank.transform.position.Y;

        g.Frames(90, 0.02f);
        Assert.InRange(plank.transform.position.Y, startY - 0.05f, startY + 0.05f);

        // The holder sits at the end of the ceiling gallery: a ball straight up the right-hand shaft is turned along it.
        g.Drag(new Vector2(5f, -4.6f), new Vector2(5f, -2.0f));
        Assert.True(g.RunUntil(() => !holder.IsAlive, 4f), "the holder balloon popped and went");
        Assert.True(g.RunUntil(() => plank.transform.position.Y < startY - 2f, 3f), "the plank fell once its holder had gone");
        Assert.Null(plank.GetComponent<FixedJoint>());
    }

    [Fact]
    public void Level_19_widens_the_wind_once_a_bomb_has_blown_the_ice_away()
    {
        using var g = new GameFixture();
        g.Load("Scene19");
        var logic = All<Scene19Logic>(g).Single();
        var wind = logic.fanArea!.transform;
        var ice = logic.ice!;
        var narrowAt = wind.localPosition;
        var narrowScale = wind.localScale;

        // A ball bounces off the ice and leaves it whole; the wind stays as the level made it.
        ShootManager.SetBulletType(1);
        g.ShootTowards(ice.transform.position.X, ice.transform.position.Y);
        g.Frames(200, 0.02f);
        Assert.True(ice.IsAlive);
        Assert.Equal(narrowAt, wind.localPosition);
        Assert.Equal(narrowScale, wind.localScale);

        // A bomb resting against the ice: its blast shatters it, and the wind moves and widens.
        var at = ice.transform.position;
        Projectiles.Arena.Place(Pondrel.Game.Content.Templates.ProjectileTemplates.Bomb, at.X - 0.9f, at.Y, gravity: false);
        Assert.True(g.RunUntil(() => !ice.IsAlive, 7f), "the bomb broke the ice");
        g.Frames(1, 0.02f);
        Assert.Equal(new Vector3(-2.2f, 0, 0), wind.localPosition);
        Assert.Equal(new Vector3(3.5f, 4, 4), wind.localScale);
    }
}
