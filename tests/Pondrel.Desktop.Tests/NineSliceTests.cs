/*
 * Checks how a bordered piece of art is cut into source and destination rectangles to fill a given
 * area. Each test takes an art description by key, asks for the patches and examines the
 * rectangles alone, so nothing is drawn. Together they fix that patches cover the area once,
 * corners keep their proportions, and middle parts either stretch or repeat depending on the art.
 */
using Microsoft.Xna.Framework;
using Pondrel.Desktop.Art;

namespace Pondrel.Desktop.Tests;

public class NineSliceTests
{
    /// <summary>
    /// Mixes odd sizes, offsets, a negative origin, scales below 1 and areas too small for full
    /// borders, where rounding is most likely to leave a gap or an overlap.
    /// </summary>
    public static TheoryData<string, int, int, int, int, float> Cases() => new()
    {
        { "wall", 0, 0, 400, 30, 1f },
        { "wall", 5, 7, 33, 901, 0.5f },
        { "panel", 10, 10, 600, 420, 1f },
        { "button", 0, 0, 12, 12, 1f },
        { "launch_area", 0, 0, 720, 300, 1f },
        { "door", -20, 40, 97, 333, 0.8f },
        { "brick", 0, 0, 1000, 8, 1f },
        { "ball", 3, 4, 50, 60, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Patches_cover_the_destination_exactly(string key, int x, int y, int w, int h, float scale)
    {
        var dest = new Rectangle(x, y, w, h);
        var patches = NineSlice.Patches(ArtPainter.Describe(key), dest, scale);
        // Every pixel of the destination belongs to exactly one patch: no seams, no double draws.
        var hits = new int[w * h];
        foreach (var (_, dst) in patches)
        {
            // Must come before the counting: a patch too wide would otherwise be counted in the
            // neighbouring row, and one too tall would run off the array.
            Assert.True(dest.Contains(dst), $"{dst} leaves {dest}");
            for (int yy = dst.Top; yy < dst.Bottom; yy++)
            {
                for (int xx = dst.Left; xx < dst.Right; xx++)
                {
                    hits[(yy - y) * w + (xx - x)]++;
                }
            }
        }
        Assert.All(hits, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Corners_keep_their_size_when_stretched()
    {
        var info = ArtPainter.Describe("panel");
        var patches = NineSlice.Patches(info, new Rectangle(0, 0, 500, 300), 1f);
        // Single also fails when two patches share this source corner.
        var topLeft = patches.Single(p => p.Src.X == 0 && p.Src.Y == 0);
        Assert.Equal(new Rectangle(0, 0, info.Border, info.Border), topLeft.Dst);
        var bottomRight = patches.Single(p => p.Src.Right == info.Width && p.Src.Bottom == info.Height);
        Assert.Equal(new Rectangle(500 - info.Border, 300 - info.Border, info.Border, info.Border), bottomRight.Dst);
    }

    [Fact]
    public void Border_shrinks_to_fit_a_small_rectangle()
    {
        var patches = NineSlice.Patches(ArtPainter.Describe("button"), new Rectangle(0, 0, 20, 40), 1f);
        var corner = patches.Single(p => p.Src.X == 0 && p.Src.Y == 0);
        // Both corner sides shrink to half the shorter side, 20 / 2 = 10, so the corner stays
        // square although the height would allow 20.
        Assert.Equal(10, corner.Dst.Width);
        Assert.Equal(10, corner.Dst.Height);
    }

    [Fact]
    public void Tiled_edges_repeat_at_the_border_scale_instead_of_stretching()
    {
        var info = ArtPainter.Describe("launch_area");
        // Width of the source between its borders. The destination is sized for exactly 10 copies
        // across and 3 down, so no tile is cut short.
        int mid = info.Width - 2 * info.Border;
        var patches = NineSlice.Patches(info, new Rectangle(0, 0, 2 * info.Border + 10 * mid, 2 * info.Border + 3 * mid), 1f);
        var topEdge = patches.Where(p => p.Src.Y == 0 && p.Src.X == info.Border).ToList();
        Assert.Equal(10, topEdge.Count);
        Assert.All(topEdge, p => Assert.Equal(mid, p.Dst.Width));

        var stretched = NineSlice.Patches(ArtPainter.Describe("wall"), new Rectangle(0, 0, 500, 100), 1f);
        // Stretched art needs one patch for each cell of the 3 x 3 grid, whatever the size.
        Assert.Equal(9, stretched.Count);
    }

    [Fact]
    public void Empty_destination_draws_nothing()
    {
        Assert.Empty(NineSlice.Patches(ArtPainter.Describe("wall"), new Rectangle(0, 0, 0, 50), 1f));
        Assert.Empty(NineSlice.Patches(ArtPainter.Describe("wall"), new Rectangle(0, 0, 50, -3), 1f));
    }
}
