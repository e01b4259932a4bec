/*
 * Draws the menu's pictures in code, layer by layer, on a Canvas. AddMenuEntries ties each key to
 * a size and a painter through the two callbacks it is given; the painters keep no state of their
 * own. Shapes act as distance functions that are negative inside, so a lambda such as p.Y - 150
 * within Intersect keeps what lies above y 150, with y growing downwards. Later fills cover
 * earlier ones, so the order of the calls is part of each picture. Push and Pop must pair up, or
 * what follows is drawn moved and scaled.
 */
using static Pondrel.Desktop.Art.Shapes;
using V = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

// The menu's own pieces: the mode pictures, chapter ribbon and themes, page arrows, the news
// megaphone, the "coming soon" hourglass and the item choice's frame and order badge.
public static partial class ArtPainter
{
    private static void AddMenuEntries(Action<string, int, int, Action<Canvas>> plain, Action<string, int, int, Action<Canvas>> sliced)
    {
        plain("mode_levels", 256, 256, PaintModeLevels);
        plain("mode_score", 256, 256, PaintModeScore);
        plain("arrow_left", 128, 128, c => PaintArrow(c, left: true));
        plain("arrow_right", 128, 128, c => PaintArrow(c, left: false));
        plain("megaphone", 96, 96, PaintMegaphone);
        plain("hourglass", 96, 96, PaintHourglass);
        plain("badge", 64, 64, PaintBadge);
        // Sliced entries give one side length and a border instead of width and height: the ribbon
        // is 96 by 96 with a border of 32.
        sliced("ribbon", 96, 32, PaintRibbon);
        sliced("frame_gold", 64, 20, PaintGoldFrame);
        // The property builds a new array on each read, so it is read once here.
        var themes = ChapterThemes;
        for (int i = 1; i <= themes.Length; i++)
        {
            // A local of its own for each pass, because the painter captures it. Capturing i
            // instead would share one variable, which is 8 after the loop over seven themes, so a
            // painter run later would index past the end.
            var theme = themes[i - 1];
            plain("chapter_" + i, 480, 120, c => PaintChapter(c, theme));
        }
    }

    /// <summary>A flag on a hill with three balloons: the level mode.</summary>
    private static void PaintModeLevels(Canvas c)
    {
        c.Soft(Circle(128, 128, 112), 6, Rgba.White, 0.22f);
        // The large circle peaks at y 160 (330 - 170), and the backing disc cuts it off at y 240,
        // where the gradient ends too.
        var hill = Intersect(Circle(128, 330, 170), Circle(128, 128, 112));
        c.Fill(hill, Paints.Vertical(170, Palette.Green.Light, 240, Palette.Green.Face));
        c.Fill(TopRim(hill, 6), Rgba.White, 0.35f);
        // The foot at y 178 lies below the hill's edge, which is at about y 161 here, so no gap
        // shows under the pole.
        c.Fill(Capsule(150, 70, 150, 178, 4), Palette.WoodDark);
        var flag = Polygon(new V(154, 72), new V(206, 88), new V(154, 108));
        // The outline is the same shape grown by 2 and painted first; the fill on top leaves a rim
        // of 2 pixels. Swapping the two calls would hide the flag.
        c.Fill(flag.Grow(2), Palette.Red.Line);
        c.Fill(flag, Paints.Vertical(72, Palette.Red.Light, 108, Palette.Red.Face));
        (float x, float y, float s, Rgba col)[] balloons = { (72, 96, 0.62f, Palette.Balloons[0].Color), (108, 62, 0.55f, Palette.Balloons[3].Color), (60, 150, 0.5f, Palette.Balloons[1].Color) };
        foreach (var (x, y, s, col) in balloons)
        {
            // Moves the origin so that the balloon's own centre lands on (x, y) after scaling: x -
            // BalloonCx * s + BalloonCx * s = x.
            c.Push(x - BalloonCx * s, y - BalloonCy * s, s);
            PaintBalloon(c, col);
            c.Pop();
        }
        c.Stroke(Circle(128, 128, 112), 3, Rgba.White, 0.5f);
    }

    /// <summary>A trophy with a star and coins: score mode.</summary>
    private static void PaintModeScore(Canvas c)
    {
        c.Soft(Circle(128, 128, 112), 6, Rgba.White, 0.22f);
        // Two cuts shape the cup: the ellipse is cut at y 150 here and at y 60 when the trophy is
        // joined, which leaves a flat rim near its widest part.
        var bowl = Intersect(Ellipse(128, 66, 64, 92), p => p.Y - 150);
        var handles = Union(Ring(64, 96, 22, 8), Ring(192, 96, 22, 8));
        var stem = Union(RoundRect(116, 146, 140, 182, 4), RoundRect(88, 180, 168, 204, 8));
        var trophy = Union(Intersect(bowl, p => 60 - p.Y), stem);
        // The handles are centred on the cup's sides at x 64 and 192 and painted before it, so the
        // cup hides their inner halves.
        c.Fill(handles.Grow(2), Palette.GoldLine);
        c.Fill(handles, Palette.Gold);
        c.Fill(trophy.Grow(3), Palette.GoldLine);
        c.Fill(trophy, Paints.Vertical(60, Palette.GoldLight, 204, Palette.GoldDark));
        c.Fill(TopRim(trophy.Grow(-3), 6), Rgba.White, 0.5f);
        var star = Polygon(StarPoints(128, 104, 30, 13));
        c.Fill(star.Grow(2), Palette.GoldLine);
        c.Fill(star, Rgba.Hex(0xFFF6C8));
        c.Soft(Ellipse(100, 84, 10, 24).Rotate(100, 84, 0.2f), 4, Rgba.White, 0.55f);
        foreach (var (x, y) in new[] { (58f, 200f), (198f, 196f), (206f, 160f) })
        {
            // 24 is 48 at scale 0.5, so the point (48, 48) of the coin's own drawing lands on (x,
            // y).
            c.Push(x - 24, y - 24, 0.5f);
            PaintCoin(c);
            c.Pop();
        }
        c.Stroke(Circle(128, 128, 112), 3, Rgba.White, 0.5f);
    }

    private static void PaintArrow(Canvas c, bool left)
    {
        var disc = Circle(64, 62, 56);
        c.Soft(Circle(64, 67, 56), 4, Palette.Shadow, 0.3f);
        c.Fill(disc, Palette.Orange.Dark);
        // The face ends at y 112 and the dark disc below it at y 118, so a lip of 6 pixels shows
        // at the bottom and the button looks raised.
        c.Fill(Circle(64, 58, 54), Paints.Vertical(4, Palette.Orange.Light, 112, Palette.Orange.Face));
        c.Fill(Intersect(Circle(64, 58, 50), p => p.Y - 56), Rgba.White, 0.16f);
        // Mirrors the head about x 64: the tip is at 34 for left and 94 for right. The shaft's two
        // x ranges, 56 to 98 and 30 to 72, mirror each other in the same way.
        float d = left ? -1 : 1;
        var head = Polygon(new V(64 + 30 * d, 58), new V(64 - 6 * d, 26), new V(64 - 6 * d, 90));
        var shaft = RoundRect(left ? 56 : 30, 48, left ? 98 : 72, 68, 6);
        // Joined into one shape, so the half-transparent shadow is not darker where head and shaft
        // overlap.
        var arrow = Union(head, shaft);
        c.Fill(arrow.Move(0, 3), Palette.Orange.Line, 0.5f);
        c.Fill(arrow, Rgba.White);
        c.InnerStroke(disc, 2.5f, Palette.Orange.Line, 0.9f);
    }

    private static void PaintMegaphone(Canvas c)
    {
        var horn = Polygon(new V(22, 38), new V(64, 14), new V(64, 82), new V(22, 58));
        c.Fill(horn.Grow(2), Palette.Red.Line);
        c.Fill(horn, Paints.Vertical(14, Palette.Red.Light, 82, Palette.Red.Face));
        c.Fill(RoundRect(10, 34, 26, 62, 4), Palette.Metal);
        c.Fill(Ellipse(66, 48, 8, 35), Palette.Red.Dark);
        c.Fill(Capsule(26, 60, 32, 80, 5), Palette.MetalDark);
        // Cuts each ring down to an arc: the first lambda keeps x above 72, the second keeps y
        // within 0.75 r of the middle. For r = 12 that is y 39 to 57, for r = 22 it is y 31.5 to
        // 64.5.
        foreach (var r in new[] { 12f, 22f })
            c.Fill(Intersect(Intersect(Ring(70, 48, r, 3.2f), p => 72 - p.X), p => MathF.Abs(p.Y - 48) - r * 0.75f), Rgba.White, 0.9f);
    }

    private static void PaintHourglass(Canvas c)
    {
        c.Fill(RoundRect(18, 8, 78, 18, 4), Palette.WoodDark);
        c.Fill(RoundRect(18, 78, 78, 88, 4), Palette.WoodDark);
        // Two four-sided halves share the edge from x 44 to 52 at y 48, which forms the neck.
        var glass = Union(Polygon(new V(26, 18), new V(70, 18), new V(52, 48), new V(44, 48)), Polygon(new V(44, 48), new V(52, 48), new V(70, 78), new V(26, 78)));
        c.Fill(glass.Grow(2), Rgba.Hex(0x5FB3D3));
        c.Fill(glass, Rgba.Hex(0xDDF7FF, 0.9f));
        c.Fill(Polygon(new V(34, 24), new V(62, 24), new V(50, 44), new V(46, 44)), Palette.Gold);
        c.Fill(Polygon(new V(48, 58), new V(66, 76), new V(30, 76)), Palette.Gold);
        // The stream starts above the neck and ends inside the lower heap, whose top is at y 58,
        // so the sand looks connected.
        c.Fill(Capsule(48, 46, 48, 66, 1.2f), Palette.Gold);
    }

    private static void PaintBadge(Canvas c)
    {
        c.Soft(Circle(32, 34, 28), 2, Palette.Shadow, 0.3f);
        c.Fill(Circle(32, 31, 28), Palette.Red.Line);
        // Radius 25 on a disc of radius 28 leaves a red ring of 3 pixels, and the gradient runs
        // over the face's exact height, 31 - 25 to 31 + 25.
        c.Fill(Circle(32, 31, 25), Paints.Vertical(6, Palette.Red.Light, 56, Palette.Red.Face));
        c.Fill(TopRim(Circle(32, 31, 23), 4), Rgba.White, 0.4f);
    }

    /// <summary>A banner with folded ends; the ends stay their size when sliced.</summary>
    private static void PaintRibbon(Canvas c)
    {
        // The tails are painted before the band, which covers their inner part; 10 pixels stick
        // out at the side and 6 below. They end at x 20 and 76, within the 32-pixel borders.
        c.Fill(Polygon(new V(0, 40), new V(20, 40), new V(20, 84), new V(0, 84), new V(10, 62)), Palette.Red.Dark);
        c.Fill(Polygon(new V(96, 40), new V(76, 40), new V(76, 84), new V(96, 84), new V(86, 62)), Palette.Red.Dark);
        var band = RoundRect(10, 12, 86, 78, 10);
        c.Soft(band.Move(0, 4), 3, Palette.Shadow, 0.3f);
        c.Fill(band, Paints.Vertical(12, Palette.Red.Light, 78, Palette.Red.Face));
        c.Fill(Intersect(band.Grow(-3), p => p.Y - 44), Rgba.White, 0.12f);
        c.InnerStroke(band, 2.5f, Palette.Red.Line);
        c.Stroke(RoundRect(16, 18, 80, 72, 7), 1.2f, Rgba.White, 0.45f);
    }

    private static void PaintGoldFrame(Canvas c)
    {
        var s = RoundRect(2, 2, 62, 62, 12);
        // Subtracting the shape shrunk by 7 leaves a band 7 pixels wide. The corners end at 14
        // pixels (2 + 12), inside the border of 20, so slicing does not stretch them.
        c.Fill(Subtract(s, s.Grow(-7)), Paints.Vertical(2, Palette.GoldLight, 62, Palette.GoldDark));
        c.Fill(s.Grow(-7), Palette.Gold, 0.14f);
        c.InnerStroke(s, 1.5f, Palette.GoldLine);
    }

    /// <summary>
    /// Detail has to match a case label in PaintChapter exactly; any other text draws the sky and
    /// hills alone.
    /// </summary>
    private sealed record ChapterTheme(uint SkyTop, uint SkyLow, uint Hill, uint HillFar, string Detail);

    // A property, not a field: the entry table is built from a static initialiser of another part of this class.
    private static ChapterTheme[] ChapterThemes => new ChapterTheme[]
    {
        new(0x9ED6FF, 0xE6F6FF, 0x5CC46E, 0x9FE0A4, "balloons"),
        new(0xA9D8F5, 0xFFF1D8, 0xE0A864, 0xF2CF9A, "houses"),
        new(0xBDEBE3, 0xF0FFF9, 0x4FB59A, 0x93D9C4, "wind"),
        new(0x2C2F66, 0x6A5BA8, 0x3B3F7A, 0x565B9E, "stars"),
        new(0xF5D9A8, 0xFFF4DC, 0xA0785A, 0xC9A27E, "gears"),
        new(0xFFC28A, 0xFFE9C9, 0x8C6E5A, 0xB59480, "rockets"),
        new(0xC8E6FF, 0xF4FBFF, 0xE9F4FB, 0xCFE3F0, "snow"),
    };

    /// <summary>A small landscape strip in the chapter's colours with its own detail.</summary>
    private static void PaintChapter(Canvas c, ChapterTheme t)
    {
        var frame = RoundRect(2, 2, 478, 118, 18);
        c.Fill(frame, Paints.Vertical(2, Rgba.Hex(t.SkyTop), 118, Rgba.Hex(t.SkyLow)));
        // Fills what lies below a wavy line between y 60 and 88. At x 0 the line is at about y
        // 60.5 (74 - 14 * sin 1.3).
        var far = Intersect(frame, p => 74 - 14 * MathF.Sin(p.X / 48f + 1.3f) - p.Y);
        c.Fill(far, Rgba.Hex(t.HillFar));
        // The near line runs lower, between y 84 and 104, and is painted second, so the far hills
        // stay visible above it.
        var near = Intersect(frame, p => 94 - 10 * MathF.Sin(p.X / 70f) - p.Y);
        c.Fill(near, Rgba.Hex(t.Hill));
        // Only the hills are cut to the frame. What the cases draw is not, so its place depends on
        // their coordinates alone.
        switch (t.Detail)
        {
            case "balloons":
                for (int i = 0; i < 6; i++)
                {
                    // Only x is centred on the balloon; y places the top of its drawing,
                    // alternating between 18 and 34. The centres run from x 40 to 420.
                    c.Push(40 + i * 76 - BalloonCx * 0.32f, 18 + (i % 2) * 16, 0.32f);
                    PaintBalloon(c, Palette.Balloons[i % Palette.Balloons.Length].Color);
                    c.Pop();
                }
                break;
            case "houses":
                for (int i = 0; i < 5; i++)
                {
                    // The houses stand at x 50 to 418, and each second one is 6 pixels higher.
                    float x = 50 + i * 92, y = 84 - (i % 2) * 6;
                    c.Fill(RoundRect(x - 18, y - 24, x + 18, y + 6, 2), Rgba.Hex(0xFFF3E0));
                    c.Fill(Polygon(new V(x - 24, y - 22), new V(x, y - 44), new V(x + 24, y - 22)), Palette.Red.Face);
                    c.Fill(RoundRect(x - 6, y - 12, x + 6, y + 6, 2), Palette.WoodDark);
                }
                break;
            case "wind":
                for (int i = 0; i < 4; i++)
                {
                    float y = 22 + i * 14, x0 = 30 + (i % 2) * 60;
                    var pts = Enumerable.Range(0, 12).Select(k => new V(x0 + k * 30, y + 5 * MathF.Sin(k * 0.9f + i))).ToArray();
                    c.Fill(Polyline(pts, 2f), Rgba.White, 0.75f);
                }
                break;
            case "stars":
                for (int i = 0; i < 22; i++)
                {
                    // The calls differ in their second argument, so that x, y and radius of one
                    // star do not follow each other.
                    float x = 10 + Noise.Hash(i, 1, 9) * 460, y = 8 + Noise.Hash(i, 2, 9) * 60, r = 1.2f + Noise.Hash(i, 3, 9) * 2.2f;
                    c.Fill(Circle(x, y, r), Rgba.White, 0.9f);
                }
                // Painted after the stars, so the dark disc hides those that fall under it.
                c.Fill(Circle(400, 38, 20), Rgba.Hex(0x101020));
                c.Stroke(Circle(400, 38, 24), 3, Rgba.Hex(0xB08CFF), 0.8f);
                break;
            case "gears":
                foreach (var (x, y, r) in new[] { (90f, 50f, 26f), (150f, 70f, 18f), (360f, 44f, 30f), (420f, 74f, 16f) })
                {
                    // Ten teeth at steps of 36 degrees. Each reaches 6 pixels outside the disc and
                    // 4 inside it, so it joins the disc without a gap.
                    var teeth = Union(Enumerable.Range(0, 10).Select(k => (Sdf)RoundRect(x - 4, y - r - 6, x + 4, y - r + 4, 1.5f).Rotate(x, y, k * MathF.PI / 5)).Append(Circle(x, y, r)).ToArray());
                    // The same hole, 0.35 of the radius, is cut from both layers, so the landscape
                    // shows through it. The lighter face is 3 pixels smaller and leaves a dark
                    // edge.
                    c.Fill(Subtract(teeth, Circle(x, y, r * 0.35f)), Palette.MetalDark);
                    c.Fill(Subtract(Circle(x, y, r - 3), Circle(x, y, r * 0.35f)), Palette.Metal);
                }
                break;
            case "rockets":
                foreach (var (x, a) in new[] { (110f, -0.3f), (250f, 0f), (390f, 0.3f) })
                {
                    // The last argument tilts the rocket: the outer two lean opposite ways and the
                    // middle one stays upright.
                    c.Push(x - 10, 10, 0.42f, a);
                    PaintRocket(c, RocketState.Firing);
                    c.Pop();
                }
                break;
            case "snow":
                for (int i = 0; i < 30; i++)
                {
                    float x = 6 + Noise.Hash(i, 4, 3) * 468, y = 6 + Noise.Hash(i, 5, 3) * 100;
                    c.Fill(Circle(x, y, 1.5f + Noise.Hash(i, 6, 3) * 2), Rgba.White, 0.95f);
                }
                // The two columns come after the flakes and cover those behind them.
                c.Fill(Polygon(new V(300, 92), new V(300, 50), new V(312, 40), new V(324, 50), new V(324, 92)), Rgba.Hex(0xBFD9EC));
                c.Fill(Polygon(new V(340, 92), new V(340, 34), new V(356, 22), new V(372, 34), new V(372, 92)), Rgba.Hex(0xA9CBE3));
                break;
        }
        c.InnerStroke(frame, 3, Rgba.White, 0.8f);
    }
}
