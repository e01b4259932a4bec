/*
 * Checks the pictures that ArtPainter paints by measuring their pixels. Paint gives width, height,
 * a row-major pixel array (index y * w + x) and a slice border, and Describe gives the layout
 * facts (slice mode, border, pivot, body) that must agree with those pixels. Theories fed from
 * ArtPainter.Keys hold for any piece added later, while the others pin the shape of single named
 * pieces. Seams and matches are judged through Diff and AssertClose, and no state is shared
 * between tests.
 */
using Microsoft.Xna.Framework;
using Pondrel.Desktop.Art;

namespace Pondrel.Desktop.Tests;

public class ArtPainterTests
{
    // Everything the painter makes is checked; SceneArtTests checks that it makes everything the game uses.
    public static TheoryData<string> PaintedKeys() => new(ArtPainter.Keys.Where(k => k != "white"));

    /// <summary>
    /// The list is drawn from Describe, so a piece joins the border test as soon as it is given a
    /// slice mode.
    /// </summary>
    public static TheoryData<string> Sliced() => new(ArtPainter.Keys.Where(k => ArtPainter.Describe(k).Slice != SliceMode.None));

    [Theory]
    [MemberData(nameof(PaintedKeys))]
    public void Piece_is_a_real_picture_with_soft_edges(string key)
    {
        var (w, h, px, _) = ArtPainter.Paint(key);

        Assert.Equal(w * h, px.Length);
        Assert.InRange(Math.Max(w, h), 64, 512);   // the chapter banners are the widest
        Assert.True(Math.Min(w, h) >= 16, $"{key} is {w}x{h}");
        int visible = px.Count(c => c.A > 0);
        // The share is one twentieth in whole numbers: a 64x64 piece has 4096 pixels, 4096 / 20 is
        // 204, so it needs at least 205 that are not fully transparent.
        Assert.True(visible > px.Length / 20, $"{key}: only {visible} visible pixels");
        Assert.True(px.Distinct().Count() > 20, $"{key}: looks like one flat colour");
        // Anti-aliased edges leave partially covered pixels (the backdrops are opaque edge to edge).
        if (!key.StartsWith("bg", StringComparison.Ordinal))
        {
            Assert.Contains(px, c => c.A > 0 && c.A < 255);
        }
    }

    [Theory]
    [MemberData(nameof(PaintedKeys))]
    public void Pixels_are_premultiplied(string key)
    {
        var (_, _, px, _) = ArtPainter.Paint(key);
        // With premultiplied alpha a channel can't exceed its alpha: at alpha 128, red may be 128
        // at most. FirstOrDefault gives the default tuple (transparent black, index 0) when
        // nothing is found, and a real offender can't equal that because one of its channels is
        // above zero.
        var bad = px.Select((c, i) => (c, i)).FirstOrDefault(t => t.c.R > t.c.A || t.c.G > t.c.A || t.c.B > t.c.A);
        Assert.True(bad == default, $"{key}: pixel {bad.i} = {bad.c} has colour above alpha");
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        foreach (var key in ArtPainter.Keys)
        {
            var a = ArtPainter.Paint(key);
            var b = ArtPainter.Paint(key);
            Assert.Equal(a.pixels, b.pixels);
        }
    }

    [Fact]
    public void White_is_a_small_solid_white_texture_for_tinting()
    {
        var (w, h, px, border) = ArtPainter.Paint("white");
        // Tinting multiplies the texture by a colour, so only pure white comes out as exactly the
        // tint.
        Assert.Equal((4, 4, 0), (w, h, border));
        Assert.All(px, c => Assert.Equal(Color.White, c));
    }

    [Theory]
    [MemberData(nameof(Sliced))]
    public void Sliced_pieces_have_a_border_that_leaves_a_centre(string key)
    {
        var (w, h, _, border) = ArtPainter.Paint(key);
        var info = ArtPainter.Describe(key);
        Assert.True(border > 0);
        // Both borders together must be narrower than the piece, or no centre is left to stretch
        // or repeat: a border of 20 fails on a width of 40 and passes on 41.
        Assert.True(2 * border < w && 2 * border < h, $"{key}: border {border} on {w}x{h}");
        // Paint and Describe each report the border, and the two must not drift apart.
        Assert.Equal(border, info.Border);
    }

    [Theory]
    [InlineData("launch_area")]
    [InlineData("door")]
    [InlineData("brick")]
    public void Tiled_pieces_repeat_seamlessly(string key)
    {
        // Tiles are laid edge to edge, so the centre's first column must continue from its last:
        // column b (first of a tile) has to match column w-b (first after a tile).
        var (w, h, px, b) = ArtPainter.Paint(key);
        Assert.Equal(SliceMode.Tile, ArtPainter.Describe(key).Slice);
        // With w = 100 and b = 20 the centre is columns 20 to 79, so column 20 is held against
        // column 80. The loop takes in the border rows too, so the top and bottom strips must also
        // match.
        for (int y = 0; y < h; y++)
        {
            AssertClose(px[y * w + b], px[y * w + (w - b)], $"{key} row {y}");
        }
        // The same rule turned on its side: row b against row h - b, over the full width.
        for (int x = 0; x < w; x++)
        {
            AssertClose(px[b * w + x], px[(h - b) * w + x], $"{key} column {x}");
        }
    }

    [Fact]
    public void Rope_tiles_vertically()
    {
        var (w, h, px, _) = ArtPainter.Paint("rope");
        Assert.True(h > w * 2, "rope should be a narrow vertical strip");
        int RowDiff(int y0, int y1) => Enumerable.Range(0, w).Sum(x => Diff(px[y0 * w + x], px[y1 * w + x]));
        // Stacked copies meet where the last row touches the first: that seam may be no
        // harsher than any step between neighbouring rows inside the strip.
        int seam = RowDiff(h - 1, 0);
        // The range stops at h - 2 so that y + 1 is still a row of the picture.
        int roughestInside = Enumerable.Range(0, h - 1).Max(y => RowDiff(y, y + 1));
        Assert.True(seam <= roughestInside, $"seam {seam} vs inside {roughestInside}");
    }

    [Theory]
    [InlineData("balloon_red")]
    [InlineData("balloon_purple")]
    public void Balloon_body_sits_in_the_upper_part_with_the_string_below(string key)
    {
        var (w, h, px, _) = ArtPainter.Paint(key);
        var info = ArtPainter.Describe(key);
        Assert.True(h > w);
        // Body is measured in pixels, whereas Pivot is a fraction of the size and has to be
        // multiplied by h before the two are compared.
        Assert.InRange(info.Body.Bottom, h * 0.5f, h * 0.68f);
        float pivotY = info.Pivot.Y * h;
        Assert.InRange(pivotY, info.Body.Top, info.Body.Bottom);
        // The last argument is a tolerance: the pivot may be one pixel off the middle of the body.
        Assert.Equal(info.Body.Center.Y, pivotY, 1.0);
        // The string reaches well below the body.
        int lowestVisibleRow = Enumerable.Range(0, h).Last(y => Enumerable.Range(0, w).Any(x => px[y * w + x].A > 60));
        Assert.True(lowestVisibleRow > h * 0.9f, $"string ends at row {lowestVisibleRow}");
    }

    [Theory]
    [InlineData("darts")]
    [InlineData("rocket")]
    public void Pointed_pieces_point_up(string key)
    {
        var (w, h, px, _) = ArtPainter.Paint(key);
        // Counts the mostly opaque pixels of a row, so faint edge pixels don't widen it. Row 0 is
        // the top of the picture.
        int Width(int y) => Enumerable.Range(0, w).Count(x => px[y * w + x].A > 128);
        int top = Enumerable.Range(0, h).First(y => Width(y) > 0);
        int widest = Enumerable.Range(0, h).MaxBy(Width);
        // Measured two rows below the first solid row, where a blunt top would already show its
        // full width.
        Assert.True(Width(top + 2) < Width(widest) / 2, $"{key}: tip row is as wide as the body");
        Assert.True(widest > h / 2, $"{key}: widest part (fins) should be in the lower half, got row {widest}");
    }

    [Fact]
    public void Wheel_marker_points_left()
    {
        var (w, h, px, _) = ArtPainter.Paint("wheel_marker");
        // The count by column instead of by row, as this piece points sideways.
        int Height(int x) => Enumerable.Range(0, h).Count(y => px[y * w + x].A > 128);
        int left = Enumerable.Range(0, w).First(x => Height(x) > 0);
        int right = Enumerable.Range(0, w).Last(x => Height(x) > 0);
        // Both ends are sampled two columns in, away from the outermost edge pixels.
        Assert.True(Height(left + 2) < Height(right - 2), "the narrow tip should be on the left");
    }

    [Fact]
    public void Hand_pivot_is_on_the_fingertip()
    {
        var (w, h, px, _) = ArtPainter.Paint("hand");
        var pivot = ArtPainter.Describe("hand").Pivot;
        int top = Enumerable.Range(0, h).First(y => Enumerable.Range(0, w).Any(x => px[y * w + x].A > 128));
        // The window is a few pixels wide because the first row above alpha 128 only approximates
        // the painted tip.
        Assert.InRange(pivot.Y * h, top - 3, top + 6);
        Assert.True(px[(top + 3) * w + (int)(pivot.X * w)].A > 128, "pivot column should run through the finger");
    }

    [Theory]
    [InlineData("no_such_piece")]
    [InlineData("")]
    [InlineData("BALL")]
    [InlineData(null)]
    public void Unknown_keys_give_the_grey_placeholder(string? key)
    {
        Assert.False(ArtPainter.IsKnown(key));
        var fallback = ArtPainter.Paint(ArtPainter.FallbackKey);
        var got = ArtPainter.Paint(key!);
        Assert.Equal(fallback.pixels, got.pixels);
        // Keys leaves the placeholder out, so the theories built from it don't run on the
        // placeholder.
        Assert.DoesNotContain(ArtPainter.FallbackKey, ArtPainter.Keys);
        // Neutral means grey: no channel stands out in the opaque middle.
        var mid = got.pixels[got.h / 2 * got.w + got.w / 2];
        // The spread between the strongest and weakest channel: (120, 120, 130) gives 10 and
        // passes, (200, 120, 120) gives 80 and fails.
        Assert.InRange(Math.Max(mid.R, Math.Max(mid.G, mid.B)) - Math.Min(mid.R, Math.Min(mid.G, mid.B)), 0, 40);
    }

    [Fact]
    public void Distinct_keys_are_painted_differently()
    {
        var seen = new Dictionary<string, string>();
        foreach (var key in ArtPainter.Keys)
        {
            var (w, h, px, _) = ArtPainter.Paint(key);
            // The size is part of the signature because the hash sees only a flat run of bytes,
            // which would be equal for a 4x8 and an 8x4 picture of one colour.
            string sig = $"{w}x{h}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray()))}";
            Assert.False(seen.TryGetValue(sig, out var other), $"{key} looks identical to {other}");
            seen[sig] = key;
        }
    }

    /// <summary>
    /// The largest difference in any one channel, alpha included: (10, 20, 30, 255) against (12,
    /// 20, 25, 255) gives 5, which the default tolerance of 6 lets through.
    /// </summary>
    private static int Diff(Color a, Color b) =>
        Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));

    private static void AssertClose(Color a, Color b, string where, int tolerance = 6) =>
        Assert.True(Diff(a, b) <= tolerance, $"{where}: {a} vs {b}");
}
