/*
 * Builds a one-balloon level from inline JSON with mirroring on or off, fires one shot and counts
 * the balls. With mirroring on, it also follows the second ball into the field.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;
using Xunit;

namespace Pondrel.Game.Tests.LevelContent;

public class MirrorShotTests
{
    private static LevelFile Level(bool mirror) => LevelFile.Parse($$"""
        { "scene": "MirrorCheck", "info": { "sceneId": 33, "threeStarNeed": 1, "twoStarNeed": 2, "maxBullet": 0 },
          "mirror": {{(mirror ? "true" : "false")}},
          "objects": [ { "template": "balloon", "x": 4, "y": 2 } ] }
        """, "MirrorCheck.json");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mirror_level_lets_the_mirrored_copy_come_down_from_above_the_field(bool mirror)
    {
        // Must run before Level(mirror), because parsing rejects template names that are not
        // registered.
        Content.GameContent.RegisterTemplates();
        using var g = new GameFixture();
        g.Runtime.Scenes.Register("MirrorCheck", Level(mirror).Build);
        g.Load("MirrorCheck");
        Assert.Equal(mirror, ShootManager.instance!.isMirrorShoot);

        g.ShootTowards(-3, 10);
        var balls = g.Runtime.Scenes.AllObjects().Where(o => o.CompareTag("Bullet")).ToList();
        Assert.Equal(mirror ? 2 : 1, balls.Count);
        if (!mirror) return;
        // The player's ball has only just left the launch area near y -4.6, so the one above 15
        // can only be the copy.
        var copy = balls.Single(b => b.transform.position.Y > 15);
        g.Frames(30);
        // Half a second later the copy is well inside the field, heading down and to the right.
        Assert.True(copy.IsAlive, "the mirrored copy should still be in play");
        Assert.True(copy.transform.position.Y < 12.5f && copy.transform.position.X > 0,
            $"the mirrored copy should have come down into the field, it is at {copy.transform.position}");
    }
}
