/*
 * Paints interface art by stacking shapes on a Canvas, where a shape is a function that gives a
 * negative value inside and a positive one outside. A typical painter fills a body, adds light or
 * dark rims just inside it, and strokes the outline near the end; later calls land on top, so
 * statement order is layer order. Several pieces share helpers: PaintBricks lays masonry, Grain
 * supplies wood colours and PaintWall also forms the metal plate. Coordinates are fixed numbers on
 * the canvas, so a shape, its gradient stops and its details must be moved together.
 */
using static Pondrel.Desktop.Art.Shapes;
using V = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

// Backdrop, cards, buttons and the other 9-sliced pieces.
public static partial class ArtPainter
{
    private static void PaintFallback(Canvas c)
    {
        var s = RoundRect(2, 2, 62, 62, 12);
        c.Fill(s, Paints.Vertical(2, Rgba.Hex(0xB4BCC6), 62, Rgba.Hex(0x8C96A2)));
        // The rim starts 2 units in, the same as the outline's width, so the stroke does not cover
        // it. Most tiles below keep this pairing.
        c.Fill(TopRim(s.Grow(-2), 4), Rgba.White, 0.35f);
        c.InnerStroke(s, 2, Rgba.Hex(0x5E6774));
    }

    private static void PaintBackground(Canvas c)
    {
        // A constant negative distance counts as inside everywhere, so the sky covers the whole
        // canvas with no edge or corners.
        c.Fill(_ => -10f, Paints.Vertical3(0, Rgba.Hex(0x9ED6FF), 140, Rgba.Hex(0xD9EFFA), 256, Rgba.Hex(0xFFF0D4)));
        // Soft light clouds near the top keep the sky from looking flat.
        c.Soft(Ellipse(30, 34, 34, 12), 10, Rgba.White, 0.35f);
        c.Soft(Ellipse(112, 58, 30, 10), 10, Rgba.White, 0.3f);
        c.Soft(Ellipse(70, 210, 60, 16), 14, Rgba.White, 0.25f);
        (float x, float y, float r)[] bubbles =
        {
            (20, 92, 9), (122, 110, 13), (46, 150, 6), (104, 178, 10), (24, 226, 14), (128, 236, 7), (80, 124, 4), (64, 60, 5),
        };
        foreach (var (x, y, r) in bubbles)
        {
            c.Fill(Circle(x, y, r), Rgba.White, 0.12f);
            c.Stroke(Circle(x, y, r), 1.2f, Rgba.White, 0.4f);
            // The glint sits up and to the left in proportion to the bubble, but its radius stops
            // shrinking at 1.2. A bubble of radius 14 gets 3.08, while radius 4 would give 0.88
            // and is raised to 1.2.
            c.Fill(Circle(x - r * 0.4f, y - r * 0.4f, MathF.Max(1.2f, r * 0.22f)), Rgba.White, 0.5f);
        }
    }

    private static void PaintWall(Canvas c, Tones t, bool rivets)
    {
        var s = RoundRect(1, 1, 63, 63, 14);
        c.Fill(s, Paints.Vertical(1, t.Face.Lighten(0.08f), 63, t.Face.Darken(0.08f)));
        c.Fill(BottomRim(s.Grow(-2), 5), t.Dark, 0.55f);
        c.Fill(TopRim(s.Grow(-2), 5), t.Light, 0.8f);
        if (rivets)
        {
            foreach (var (x, y) in new[] { (11f, 12f), (53f, 12f), (11f, 52f), (53f, 52f) })
            {
                c.Fill(Circle(x, y, 3.2f), t.Dark);
                // The light disc is shifted by exactly 1 unit (0.6 and 0.8), and 1 + 2.2 equals
                // the dark radius of 3.2. It therefore touches the rivet's upper left edge and
                // leaves a dark crescent at the lower right.
                c.Fill(Circle(x - 0.6f, y - 0.8f, 2.2f), t.Light);
            }
        }
        c.InnerStroke(s, 2, t.Line);
    }

    private static void PaintLaunchArea(Canvas c)
    {
        // A pad set into the field: a lit glass face with a bright rim, not a drawn outline.
        var s = RoundRect(2, 2, 62, 62, 16);
        // Even across the middle band, so the tiled edges meet without a seam.
        c.Fill(s, Rgba.White, 0.22f);
        c.Fill(TopRim(s.Grow(-2), 6), Rgba.White, 0.45f);
        c.Fill(BottomRim(s.Grow(-2), 4), Rgba.Hex(0x1C3A66), 0.25f);
        c.InnerStroke(s, 3f, Rgba.White, 0.85f);
    }

    private static void PaintHudBadge(Canvas c)
    {
        // White so the interface tints it; a soft rim keeps it readable on any colour.
        var s = RoundRect(1, 1, 63, 63, 22);
        c.Fill(s, Paints.Vertical(1, Rgba.White, 63, Rgba.Hex(0xD8DEE8)));
        c.Fill(TopRim(s.Grow(-2), 4), Rgba.White, 0.6f);
        c.InnerStroke(s, 2f, Rgba.Hex(0xB8C2D0), 0.8f);
    }

    // The aim guide's pieces: white faces inside a dark rim, so they read on light skies and dark ones alike.
    private static readonly Rgba AimRim = Rgba.Hex(0x1E2A44);

    private static void PaintAimDot(Canvas c)
    {
        c.Soft(Circle(32, 33, 27), 4, AimRim, 0.35f);
        c.Fill(Circle(32, 32, 25), AimRim, 0.85f);
        // The gradient stops 14 and 50 are the disc's own top and bottom, 32 minus and plus 18.
        // The dark disc of radius 25 beneath leaves a 7 unit rim.
        c.Fill(Circle(32, 32, 18), Paints.Vertical(14, Rgba.White, 50, Rgba.Hex(0xDCE6F4)));
        c.Fill(Circle(27, 26, 6), Rgba.White, 0.6f);
    }

    /// <summary>Where the shot will be when it first touches: the outline of a projectile.</summary>
    private static void PaintAimRing(Canvas c)
    {
        c.Soft(Ring(64, 64, 54, 14), 3, AimRim, 0.45f);
        // Dark and white rings share one radius and the dark one is thicker, so it shows on both
        // sides of the white. Reversing the order would hide the white.
        c.Fill(Ring(64, 64, 54, 12), AimRim, 0.9f);
        c.Fill(Ring(64, 64, 54, 6), Rgba.White);
        c.Fill(Circle(64, 64, 48), Rgba.White, 0.14f);
    }

    /// <summary>The touched point: a small four-pointed spark.</summary>
    private static void PaintAimSpark(Canvas c)
    {
        Sdf star = p =>
        {
            // Folding the point around the centre (32, 32) lets one quarter describe all four
            // arms.
            float dx = MathF.Abs(p.X - 32), dy = MathF.Abs(p.Y - 32);
            // Two crossed slim diamonds.
            return MathF.Min(dx / 4f + dy / 26f, dx / 26f + dy / 4f) * 4f - 4f;
        };
        // The dark disc goes under the star, so it shows only in the notches: on the diagonals the
        // star reaches about 4.9 units from the centre, the disc 9. The star's value is not a true
        // distance; it rises 1 per unit across an arm but only 4/26 per unit along it, so soft
        // edges spread further at the tips.
        c.Soft(star, 3, AimRim, 0.6f);
        c.Fill(Circle(32, 32, 9), AimRim, 0.9f);
        c.Fill(star, Palette.GoldLight);
        c.Fill(Circle(32, 32, 6), Rgba.White);
    }

    private static void PaintPanel(Canvas c)
    {
        var card = RoundRect(4, 3, 92, 90, 22);
        // The shadow is 1 unit narrower on each side and 3 units lower than the card, so once the
        // card covers it, it shows mainly below.
        c.Soft(RoundRect(5, 6, 91, 93, 22), 3.5f, Palette.Shadow, 0.28f);
        c.Fill(card, Paints.Vertical(3, Rgba.Hex(0xFFFEF9), 90, Rgba.Hex(0xFFF0D8)));
        c.Fill(TopRim(card.Grow(-2), 3), Rgba.White, 0.9f);
        c.InnerStroke(card, 2, Rgba.Hex(0xE2C9A0));
    }

    private static void PaintPanelDark(Canvas c)
    {
        var s = RoundRect(1, 1, 63, 63, 16);
        c.Fill(s, Rgba.Hex(0x172030), 0.78f);
        c.Fill(TopRim(s.Grow(-1.5f), 3), Rgba.White, 0.07f);
        c.InnerStroke(s, 1.5f, Rgba.White, 0.16f);
    }

    private static void PaintButton(Canvas c, Tones t)
    {
        // The face stops at 86 while the outer shape runs to 94, which leaves an 8 unit dark lip
        // under the button. The 44 used for the lighter half is the middle of the face, (2 + 86) /
        // 2, and must follow if the face changes.
        var outer = RoundRect(2, 2, 94, 94, 24);
        var face = RoundRect(2, 2, 94, 86, 24);
        c.Fill(outer, t.Dark);
        c.Fill(face, Paints.Vertical(2, t.Face.Lighten(0.1f), 86, t.Face.Darken(0.06f)));
        // The lighter upper half sits in the stretched centre, so it stays half at any height.
        c.Fill(Intersect(face.Grow(-3), p => p.Y - 44f), Rgba.White, 0.16f);
        c.Fill(TopRim(face.Grow(-3), 4), t.Light, 0.75f);
        c.InnerStroke(outer, 2, t.Line, 0.85f);
    }

    private static void PaintInput(Canvas c)
    {
        var s = RoundRect(1, 1, 63, 63, 10);
        c.Fill(s, Rgba.White);
        // A faint dark rim at the top, where raised pieces have a white one, makes the field look
        // sunken.
        c.Fill(TopRim(s.Grow(-1), 4), Rgba.Hex(0x1C2A3A), 0.08f);
        c.InnerStroke(s, 2, Rgba.Hex(0xC3CEDB));
    }

    /// <summary>How wood grain runs: noise scale, seed, ring spacing and swirl, and where the dark lines start.</summary>
    private readonly record struct WoodGrain(float ScaleX, float ScaleY, int Seed, float Rings, float Swirl, float LineFrom, float LineDark);

    /// <summary>Wood from a lighter top to a darker bottom, with darker grain lines.</summary>
    private static Paint Grain(WoodGrain g, Rgba top, Rgba bottom) => p =>
    {
        float n = Noise.Value(p.X / g.ScaleX, p.Y / g.ScaleY, g.Seed);
        // The remainder keeps the sign of its left side, so v stays within 0 to 1 only while the
        // sum is not negative. Rings sets the line spacing: 0.42 gives a line about every 2.4
        // units before the noise bends it.
        float v = (p.Y * g.Rings + n * g.Swirl) % 1f;
        // Turns the sawtooth into a wave that is 0 at mid-cycle and 1 at the wrap, so a dark line
        // has no hard jump where v restarts.
        float grain = MathF.Abs(v - 0.5f) * 2f;
        // The divisor is fixed at 64, so the colour runs correctly only on a piece about 64 units
        // tall.
        var baseColor = Rgba.Lerp(top, bottom, p.Y / 64f);
        // Darkening grows from zero at LineFrom to LineDark at the line's centre. With LineFrom
        // 0.82 and LineDark 0.18, v = 0.95 gives grain 0.9 and a darkening of 0.08.
        return grain > g.LineFrom ? baseColor.Darken(g.LineDark * (grain - g.LineFrom) / (1f - g.LineFrom)) : baseColor;
    };

    private static void PaintWood(Canvas c)
    {
        var s = RoundRect(1, 1, 63, 63, 8);
        c.Fill(s, Grain(new WoodGrain(14f, 5f, 7, 0.42f, 2.2f, 0.82f, 0.18f), Palette.Wood.Lighten(0.06f), Palette.Wood.Darken(0.08f)));
        c.Fill(TopRim(s.Grow(-2), 4), Rgba.Hex(0xF2C58E), 0.7f);
        c.Fill(BottomRim(s.Grow(-2), 4), Palette.WoodDark, 0.5f);
        foreach (var (x, y) in new[] { (8f, 8f), (56f, 8f), (8f, 56f), (56f, 56f) })
        {
            c.Fill(Circle(x, y, 2.4f), Rgba.Hex(0x6D5A48));
            c.Fill(Circle(x - 0.5f, y - 0.6f, 1.2f), Rgba.Hex(0xC9BBAA));
        }
        c.InnerStroke(s, 2, Palette.WoodLine);
    }

    private static void PaintIce(Canvas c, bool cracked)
    {
        var s = RoundRect(1, 1, 63, 63, 10);
        // Both stops are translucent, so whatever lies behind the ice shows through, more so
        // towards the bottom.
        c.Fill(s, Paints.Vertical(1, Rgba.Hex(0xDDF7FF, 0.82f), 63, Rgba.Hex(0x9ADCF2, 0.68f)));
        c.Fill(Capsule(12, 44, 36, 10, 2.6f), Rgba.White, 0.55f);
        c.Fill(Capsule(22, 50, 42, 22, 1.4f), Rgba.White, 0.45f);
        c.Fill(Capsule(46, 54, 54, 42, 1.2f), Rgba.White, 0.35f);
        if (cracked)
        {
            var main = new[] { new V(5, 22), new V(18, 27), new V(29, 24), new V(37, 35), new V(47, 37), new V(59, 44) };
            // Each branch starts on a point of the main crack, here (29, 24). Moving that point in
            // one array without the other detaches the branch.
            var branchA = new[] { new V(29, 24), new V(33, 13), new V(31, 5) };
            var branchB = new[] { new V(37, 35), new V(35, 47), new V(40, 58) };
            var branchC = new[] { new V(18, 27), new V(14, 40) };
            foreach (var line in new[] { main, branchA, branchB, branchC })
            {
                // A white copy shifted down and right goes first, and the blue line then covers
                // most of it, leaving a lit edge along the crack.
                c.Fill(Polyline(line.Select(v => v + new V(0.8f, 0.9f)).ToArray(), 0.7f), Rgba.White, 0.8f);
                // Arrays compare by reference, so only the main crack itself gets the wider
                // stroke.
                c.Fill(Polyline(line, line == main ? 1.1f : 0.8f), Rgba.Hex(0x3F8FB3), 0.9f);
            }
        }
        c.Fill(TopRim(s.Grow(-1.5f), 3), Rgba.White, 0.7f);
        c.InnerStroke(s, 1.8f, Rgba.Hex(0x5FB3D3), 0.95f);
    }

    /// <summary>Bricks in offset rows; colours repeat with the pattern so tiles join seamlessly.</summary>
    private static void PaintBricks(Canvas c, Sdf frame, int bw, int bh, Rgba mortar, Rgba[] tones, Rgba line, float radius)
    {
        c.Fill(frame, mortar);
        // The pattern repeats every 32 units. Both bw and bh must divide 32, and 32 / bh must be
        // even, or the half-brick offset will not line up at the joins.
        int period = 32;
        var bricks = Intersect(frame.Grow(-1.5f), p =>
        {
            int row = (int)MathF.Floor(p.Y / bh);
            // Odd rows shift by half a brick. The bit test also works for negative rows, where a
            // remainder would give -1.
            float off = (row & 1) == 1 ? bw / 2f : 0f;
            float cx = MathF.Floor((p.X - off) / bw) * bw + off + bw / 2f;
            float cy = row * bh + bh / 2f;
            // Rounded-box distance to the brick in this cell, shrunk by 1 unit per side so
            // neighbours leave a 2 unit mortar gap. With 16 by 8 bricks and radius 1.5, point (20,
            // 10) has centre (16, 12), giving qx = -1.5, qy = 0.5 and a result of -1, which is 1
            // unit inside.
            float qx = MathF.Abs(p.X - cx) - (bw / 2f - 1f) + radius;
            float qy = MathF.Abs(p.Y - cy) - (bh / 2f - 1f) + radius;
            return new V(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });
        c.Fill(bricks, p =>
        {
            // Row, offset and column must be worked out exactly as in the shape above, or tones
            // would change partway across a brick.
            int row = (int)MathF.Floor(p.Y / bh);
            float off = (row & 1) == 1 ? bw / 2f : 0f;
            int col = (int)MathF.Floor((p.X - off) / bw);
            // Adding the count before the second remainder wraps negative columns. With 16 by 8
            // bricks, x = 3 in an odd row is column -1, which becomes 1 and so matches the brick
            // cut by the tile's right edge.
            int hx = ((col % (period / bw)) + period / bw) % (period / bw);
            int hy = ((row % (period / bh)) + period / bh) % (period / bh);
            // The last remainder keeps the index in range should the hash reach exactly 1. The
            // tones array must not be empty.
            var t = tones[(int)(Noise.Hash(hx, hy, 3) * tones.Length) % tones.Length];
            float yIn = p.Y - row * bh;
            // Fine grit, periodic with the pattern so tiles still meet cleanly.
            float grit = Noise.Hash(((int)MathF.Floor(p.X) % period + period) % period, ((int)MathF.Floor(p.Y) % period + period) % period, 5);
            t = grit > 0.5f ? t.Lighten((grit - 0.5f) * 0.12f) : t.Darken((0.5f - grit) * 0.12f);
            // yIn counts from the cell's top, including 1 unit of mortar, so the light and dark
            // bands each show about 1.5 units on the brick.
            return yIn < 2.5f ? t.Lighten(0.18f) : yIn > bh - 2.5f ? t.Darken(0.12f) : t;
        });
        c.InnerStroke(frame, 2, line);
    }

    private static void PaintDoor(Canvas c)
    {
        var frame = RoundRect(1, 1, 63, 63, 6);
        PaintBricks(c, frame, 16, 8, Rgba.Hex(0x7E6152),
            new[] { Rgba.Hex(0xC8653D), Rgba.Hex(0xB8572F), Rgba.Hex(0xD27448), Rgba.Hex(0xBF6038) }, Rgba.Hex(0x4D2E22), 1.5f);
    }

    private static void PaintPlanks(Canvas c)
    {
        // Darker, coarser boards than a breakable plank, held by iron straps at the ends.
        var s = RoundRect(1, 1, 63, 63, 6);
        c.Fill(s, Grain(new WoodGrain(18f, 4f, 13, 0.3f, 2.6f, 0.8f, 0.22f), Palette.Wood.Darken(0.12f), Palette.Wood.Darken(0.3f)));
        c.Fill(TopRim(s.Grow(-2), 4), Rgba.Hex(0xD9A66E), 0.55f);
        c.Fill(BottomRim(s.Grow(-2), 4), Palette.WoodDark, 0.6f);
        foreach (float x in new[] { 5f, 53f })
        {
            // Straps at 5 to 11 and 53 to 59 mirror each other about the centre. They follow the
            // rims so the iron covers them, and precede the outline so it closes over their ends.
            c.Fill(RoundRect(x, 1, x + 6, 63, 2), Rgba.Hex(0x4C5058));
            c.Fill(RoundRect(x + 1, 2, x + 3, 62, 1), Rgba.Hex(0x8D939C), 0.7f);
        }
        c.InnerStroke(s, 2, Palette.WoodLine);
    }

    private static void PaintStone(Canvas c)
    {
        var frame = RoundRect(1, 1, 63, 63, 5);
        PaintBricks(c, frame, 32, 16, Rgba.Hex(0x8E939A),
            new[] { Rgba.Hex(0xB4B8BE), Rgba.Hex(0xA6ABB2), Rgba.Hex(0xBEC2C7), Rgba.Hex(0x9EA3AA) }, Rgba.Hex(0x5B6068), 3f);
    }

    private static void PaintMetal(Canvas c)
    {
        // PaintWall has already stroked the outline, so the sheen that follows spans only 3 to 61
        // to stay inside it.
        PaintWall(c, Palette.Grey, rivets: true);
        // A brushed sheen across the plate.
        c.Fill(RoundRect(3, 18, 61, 30, 4), Rgba.White, 0.18f);
    }

    private static void PaintBrick(Canvas c)
    {
        var frame = RoundRect(1, 1, 63, 63, 5);
        PaintBricks(c, frame, 32, 16, Rgba.Hex(0xCFC4BC),
            new[] { Rgba.Hex(0xA65E55), Rgba.Hex(0x9A5750), Rgba.Hex(0xB26A60), Rgba.Hex(0x985F5A) }, Rgba.Hex(0x613733), 2.5f);
    }

    private static void PaintToggle(Canvas c, bool on)
    {
        // The radius of 26 is half the track's height of 52, which makes the ends full half
        // circles.
        var track = RoundRect(4, 6, 124, 58, 26);
        var color = on ? Palette.Green : Palette.Grey;
        c.Fill(track, Paints.Vertical(6, color.Face.Darken(0.08f), 58, color.Face.Lighten(0.08f)));
        c.Fill(TopRim(track.Grow(-2), 5), Rgba.Black, 0.12f);
        c.InnerStroke(track, 2, color.Line, 0.8f);
        if (on)
        {
            // The tick spans x 28 to 50, the space left free when the knob sits at 92 and reaches
            // back only to 71.
            c.Fill(Polyline(new[] { new V(28, 32), new V(36, 40), new V(50, 24) }, 3.6f), Rgba.White);
        }
        // The two knob positions lie 28 units either side of the track's centre at 64. The shadow,
        // face and outline all use kx, so they move as one.
        float kx = on ? 92 : 36;
        c.Soft(Circle(kx, 34, 21), 3, Palette.Shadow, 0.3f);
        c.Fill(Circle(kx, 32, 21), Paints.Sphere(kx, 32, 21, Rgba.Hex(0xF6F8FB), 0.5f, 0.15f));
        c.InnerStroke(Circle(kx, 32, 21), 1.5f, Rgba.Hex(0xB9C2CE));
    }
}
