/*
 * Checks how level numbers fall into chapters, then loads levels and checks that backdrop, walls
 * and camera colour follow. The chapter bounds are written into both tables of rows, so moving a
 * bound means changing both.
 */
using Pondrel.Engine;
using Pondrel.Game.Content;
using Xunit;

namespace Pondrel.Game.Tests.LevelContent;

public class ChapterLookTests
{
    /// <summary>
    /// The rows stand on both sides of each bound, such as 5 and 6 or 30 and 31. Numbers below 1
    /// count as chapter 1, and 51, past the last page, gives 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)] [InlineData(0, 1)] [InlineData(1, 1)] [InlineData(5, 1)] [InlineData(6, 2)] [InlineData(10, 2)]
    [InlineData(11, 3)] [InlineData(15, 3)] [InlineData(16, 4)] [InlineData(20, 4)] [InlineData(21, 5)] [InlineData(30, 5)]
    [InlineData(31, 6)] [InlineData(40, 6)] [InlineData(41, 7)] [InlineData(50, 7)] [InlineData(51, 0)]
    public void Levels_fall_on_the_seven_chapter_pages(int level, int chapter) => Assert.Equal(chapter, Chapters.Of(level));

    [Theory]
    [InlineData("Scene5", "bg", "wall_planks")]
    [InlineData("Scene6", "bg_meadow", "wall_bricks")]
    [InlineData("Scene15", "bg_sunset", "wall_slate")]
    [InlineData("Scene16", "bg_sea", "wall_harbour")]
    [InlineData("Scene30", "bg_mountain", "wall_granite")]
    [InlineData("Scene31", "bg_night", "wall_metal")]
    [InlineData("Scene50", "bg_aurora", "wall_birch")]
    [InlineData("Sandbox-all", "bg", "wall")]
    public void A_level_is_built_with_its_chapters_backdrop_and_walls_from_its_number_alone(string scene, string backdrop, string wall)
    {
        using var g = new GameFixture();
        g.Load(scene);
        var objects = g.Runtime.Scenes.AllObjects().ToList();
        var bg = objects.Single(o => o.name == "Backdrop").GetComponent<SpriteRenderer>()!;
        Assert.Equal(backdrop, bg.sprite!.name);
        // The frame's side walls, and every plain wall the file places, are of the chapter's material.
        var walls = objects.Where(o => o.CompareTag("Wall") && o.transform.parent?.name == "Field").Select(o => o.GetComponent<SpriteRenderer>()?.sprite?.name).OfType<string>().ToList();
        Assert.True(walls.Count >= 2);
        Assert.Contains(wall, walls);
        // Sprites with other names are ignored, and wall_moving is allowed in every chapter. For
        // the sandbox, whose wall is plain "wall", any chapter's material fails.
        Assert.DoesNotContain(walls, w => w.StartsWith("wall", StringComparison.Ordinal) && w != wall && w != "wall_moving");
        Assert.Equal(ChapterLook.For(ShootManager.instance!.sceneInfo.sceneId).Clear, Camera.main!.backgroundColor);
    }
}
