/*
 * Guards the readability of each chapter's look: backdrop, wall, moving parts and ink must differ
 * enough to be told apart. ChapterLook.For turns a chapter's first level into art keys and an ink
 * colour, the keys are painted by ArtPainter, and averages over the opaque pixels are compared
 * with fixed minimum distances.
 */
using Microsoft.Xna.Framework;
using Pondrel.Desktop.Art;
using Pondrel.Game;
using Pondrel.Game.Content;

namespace Pondrel.Desktop.Tests;

public class ChapterLookTests
{
    /// <summary>
    /// Counted from 1, so the theory subtracts 1 to index FirstLevels.
    /// </summary>
    public static TheoryData<int> ChapterNumbers() => new(Enumerable.Range(1, Chapters.FirstLevels.Length));

    /// <summary>
    /// The weights add up to 1, so the result runs from 0 for black to 1 for white.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    /// <summary>Mean lightness of the opaque pixels, and of the backdrop's middle band (where the pieces are).</summary>
    private static float MeanLight(string key, bool middleBand = false)
    {
        var (w, h, px, _) = ArtPainter.Paint(key);
        // i / w is the pixel's row: at a height of 200 the band keeps rows 31 to 169. A picture
        // without an opaque pixel leaves the list empty, and Average then throws.
        var picked = px.Where((c, i) => c.A == 255 && (!middleBand || (i / w > h * 0.15f && i / w < h * 0.85f))).ToList();
        return picked.Average(Luminance);
    }

    [Fact]
    public void Every_chapter_has_a_backdrop_and_wall_of_its_own()
    {
        var looks = Chapters.FirstLevels.Select(ChapterLook.For).ToList();
        Assert.Equal(looks.Count, looks.Select(l => l.Backdrop).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Wall).Distinct().Count());
        Assert.All(looks, l => Assert.True(ArtPainter.IsKnown(l.Backdrop) && ArtPainter.IsKnown(l.Wall), l.ToString()));
    }

    private static System.Numerics.Vector3 MeanColour(string key)
    {
        var px = ArtPainter.Paint(key).pixels.Where(c => c.A == 255).ToList();
        return new System.Numerics.Vector3((float)px.Average(c => c.R), (float)px.Average(c => c.G), (float)px.Average(c => c.B)) / 255f;
    }

    [Theory]
    [MemberData(nameof(ChapterNumbers))]
    public void A_chapters_walls_stand_apart_from_its_backdrop_and_so_do_moving_parts(int chapter)
    {
        var look = ChapterLook.For(Chapters.FirstLevels[chapter - 1]);
        // Only the backdrop is cut to the middle band; the wall is averaged whole.
        float sky = MeanLight(look.Backdrop, middleBand: true);
        float wall = MeanLight(look.Wall);
        // Moving parts may be as light as the walls, but not of the same colour.
        float apart = System.Numerics.Vector3.Distance(MeanColour("wall_moving"), MeanColour(look.Wall));
        Assert.True(MathF.Abs(sky - wall) >= 0.2f, $"chapter {chapter}: walls {wall:0.00} on a backdrop of {sky:0.00}");
        Assert.True(apart >= 0.25f, $"chapter {chapter}: moving parts only {apart:0.00} away in colour from its walls");
        // Words written in the field (a level's labels) in the chapter's ink.
        var ink = look.Ink;
        // The ink's channels already run from 0 to 1, so Luminance, which divides by 255, can't be
        // used here.
        float inkLight = 0.2126f * ink.r + 0.7152f * ink.g + 0.0722f * ink.b;
        Assert.True(MathF.Abs(inkLight - sky) >= 0.35f, $"chapter {chapter}: ink {inkLight:0.00} on a backdrop of {sky:0.00}");
    }
}
