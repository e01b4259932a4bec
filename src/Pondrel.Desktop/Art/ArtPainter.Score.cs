/*
 * Paints the score table's pictures and registers them in the painter's entry table. AddScoreTable
 * hands over a key, a size and a paint delegate per picture while that table is built; the
 * delegates run later, when a picture is requested. Inside a paint method, later calls cover
 * earlier ones, so their order is part of the picture. Coordinates are fixed numbers that fit the
 * registered size, so the two must change together. Scattered details take their places from
 * Noise.Hash on the loop index, not from a random generator.
 */
using static Pondrel.Desktop.Art.Shapes;
using V = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

// The score table: its evening backdrop, the bonus area and its stars, rocks, the refresh gate, bumpers.
public static partial class ArtPainter
{
    private static void AddScoreTable(Action<string, int, int, Action<Canvas>> plain, Action<string, int, int, Action<Canvas>> sliced)
    {
        // The size here must match the painter's own numbers: this backdrop's gradient ends at y =
        // 256, and its twinkles spread over a width of 144.
        plain("bg_score", 144, 256, PaintScoreBackground);
        sliced("wall_gold", 64, 20, c => PaintWall(c, GoldTones, rivets: true));
        plain("bonus_area", 160, 112, PaintBonusArea);
        plain("score_star_on", 128, 128, c => PaintScoreStar(c, lit: true));
        plain("score_star_off", 128, 128, c => PaintScoreStar(c, lit: false));
        plain("star_glow", 128, 128, PaintStarGlow);
        plain("rock", 128, 112, PaintRock);
        plain("refresh_gate", 128, 128, PaintRefreshGate);
        plain("bumper", 128, 128, PaintBumper);
        plain("bonus_glow", 128, 180, PaintBonusGlow);
    }

    /// <summary>
    /// Read inside the wall_gold lambda, so only when that picture is painted. Passing the value
    /// while the entries are built would depend on which static field is initialised first, and C#
    /// leaves that order undefined across the parts of a partial class.
    /// </summary>
    private static readonly Tones GoldTones = new(Rgba.Hex(0xF2B632), Rgba.Hex(0xFFE592), Rgba.Hex(0xC4800F), Rgba.Hex(0x8A560A));

    private static void PaintScoreBackground(Canvas c)
    {
        // A constant negative distance counts as inside everywhere, so this fills the whole
        // canvas.
        c.Fill(_ => -10f, Paints.Vertical3(0, Rgba.Hex(0x2E2A6B), 130, Rgba.Hex(0x6A4C9C), 256, Rgba.Hex(0xE79E86)));
        // Far lights of a fair: soft round glows in warm and cool tones.
        (float x, float y, float r, uint col, float a)[] lights =
        {
            (22, 40, 16, 0x8E7CFF, 0.25f), (118, 70, 20, 0xFF8FC8, 0.2f), (60, 120, 26, 0xB58BFF, 0.16f),
            (128, 170, 18, 0xFFC28A, 0.22f), (16, 200, 22, 0xFF9EB0, 0.2f), (84, 236, 30, 0xFFD7A0, 0.18f),
        };
        foreach (var (x, y, r, col, a) in lights) c.Soft(Circle(x, y, r * 0.4f), r, Rgba.Hex(col), a);
        // Small twinkles high up, fewer towards the warm bottom.
        for (int i = 0; i < 34; i++)
        {
            // The second Hash argument separates x, height, size and strength, so they don't move
            // in step. The power pulls heights towards the top: a hash of 0.5 becomes about 0.33,
            // giving y = 66 instead of 100.
            float x = Noise.Hash(i, 3) * 144, y = MathF.Pow(Noise.Hash(i, 4), 1.6f) * 200;
            float r = 0.6f + Noise.Hash(i, 5) * 1.1f;
            c.Soft(Circle(x, y, r), 1f, Rgba.White, 0.35f + 0.4f * Noise.Hash(i, 6));
        }
        // A faint grid of table lines, like the board of a pinball table.
        c.Fill(p => MathF.Abs(((p.X + 4) % 24f) - 12f) - 11.6f, Rgba.White, 0.035f);
    }

    private static void PaintBonusArea(Canvas c)
    {
        var box = RoundRect(4, 4, 156, 108, 18);
        c.Fill(box, Paints.Vertical(4, Rgba.Hex(0x5B2C83), 108, Rgba.Hex(0x2A1650)));
        c.Soft(Ellipse(80, 62, 60, 34), 24, Rgba.Hex(0xFFD46B), 0.45f);
        for (int i = 0; i < 9; i++)
        {
            // Nine rays fan over the upper half circle in steps of 22.5 degrees: i = 0 points
            // left, i = 4 straight up and i = 8 right, since y grows downwards. At a length of 120
            // they overshoot the box, so the Intersect below trims them to its inside.
            float a = -MathF.PI + i * MathF.PI / 8f;
            var ray = Polygon(new V(80, 100), new V(80 + 120 * MathF.Cos(a - 0.08f), 100 + 120 * MathF.Sin(a - 0.08f)),
                new V(80 + 120 * MathF.Cos(a + 0.08f), 100 + 120 * MathF.Sin(a + 0.08f)));
            c.Fill(Intersect(ray, box.Grow(-4)), Rgba.Hex(0xFFE9A8), 0.12f);
        }
        // Bulbs round the frame, as on a fairground sign.
        for (int i = 0; i < 22; i++)
        {
            float t = i / 22f;
            // Walks the frame clockwise from the top left, giving each side a share of t close to
            // its length, so bulbs sit about 20 units apart. For i = 11, t is 0.5 and the bulb
            // lands on the bottom right corner (148, 100). t stays below 1, so the first corner
            // isn't drawn twice, and the even count lets the two colours alternate across the
            // join.
            V p = t < 0.3f ? new V(12 + t / 0.3f * 136, 12) : t < 0.5f ? new V(148, 12 + (t - 0.3f) / 0.2f * 88)
                : t < 0.8f ? new V(148 - (t - 0.5f) / 0.3f * 136, 100) : new V(12, 100 - (t - 0.8f) / 0.2f * 88);
            c.Soft(Circle(p.X, p.Y, 2.6f), 3f, Rgba.Hex(0xFFE08A), 0.6f);
            c.Fill(Circle(p.X, p.Y, 2.2f), i % 2 == 0 ? Rgba.Hex(0xFFF6D0) : Rgba.Hex(0xFFB84A));
        }
        c.InnerStroke(box, 3, Palette.GoldLine);
    }

    private static void PaintScoreStar(Canvas c, bool lit)
    {
        // Both states share this outline and its 2.5 rim, so swapping the on and off pictures
        // doesn't move the star.
        var star = Polygon(StarPoints(64, 68, 54, 24)).Grow(4);
        if (lit)
        {
            c.Soft(star, 10, Rgba.Hex(0xFFE066), 0.55f);
            c.Fill(star.Grow(2.5f), Palette.GoldLine);
            c.Fill(star, Paints.Vertical(12, Rgba.Hex(0xFFF6B8), 120, Palette.GoldDark));
            c.Fill(Polygon(StarPoints(64, 68, 34, 15)).Grow(3), Paints.Vertical(34, Rgba.White, 100, Palette.Gold), 0.75f);
            c.Soft(Ellipse(50, 48, 10, 5).Rotate(50, 48, -0.9f), 1.5f, Rgba.White, 0.9f);
        }
        else
        {
            c.Fill(star.Grow(2.5f), Rgba.Hex(0x1B1236), 0.9f);
            c.Fill(star, Paints.Vertical(12, Rgba.Hex(0x5E4C8C), 120, Rgba.Hex(0x3A2C62)));
            c.InnerStroke(star, 3, Rgba.Hex(0x8D7BC4), 0.8f);
            c.Fill(Polygon(StarPoints(64, 68, 20, 9)).Grow(2), Rgba.Hex(0x8D7BC4), 0.35f);
        }
    }

    private static void PaintStarGlow(Canvas c)
    {
        c.Soft(Circle(64, 64, 18), 40, Rgba.Hex(0xFFE27A), 0.9f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + 0.2f;
            // Rays end 58 from the centre, which leaves 6 units to the canvas edge for their
            // thickness and softness.
            c.Soft(Capsule(64, 64, 64 + 58 * MathF.Cos(a), 64 + 58 * MathF.Sin(a), 2.2f), 3, Rgba.Hex(0xFFF3B8), 0.55f);
        }
    }

    private static void PaintRock(Canvas c)
    {
        var rock = SmoothUnion(10, Ellipse(64, 62, 56, 44), Circle(36, 50, 28), Circle(90, 46, 26), Circle(66, 36, 28));
        c.Soft(Ellipse(64, 104, 50, 6), 5, Palette.Shadow, 0.3f);
        c.Fill(rock.Grow(2.5f), Rgba.Hex(0x2D2A33));
        var stone = Rgba.Hex(0x8C8A96);
        c.Fill(rock, p =>
        {
            float n = Noise.Value(p.X / 9f, p.Y / 9f, 11) * 0.18f;
            // Noise lowers the lightening and raises the darkening, so it mottles the stone from
            // top to bottom. The clamp matters at the crown: the upper circle reaches y = 8, where
            // the ratio would be negative.
            return Rgba.Lerp(stone.Lighten(0.25f - n), stone.Darken(0.35f + n), Math.Clamp((p.Y - 14) / 96f, 0, 1));
        });
        // Facets and cracks.
        c.Fill(Polygon(new V(30, 40), new V(52, 26), new V(62, 44), new V(40, 56)), Rgba.White, 0.16f);
        c.Fill(Polygon(new V(74, 30), new V(96, 34), new V(92, 50), new V(76, 46)), Rgba.White, 0.12f);
        c.Fill(Polyline(new[] { new V(58, 60), new V(66, 72), new V(62, 84), new V(70, 96) }, 1.3f), Rgba.Hex(0x3E3B45), 0.8f);
        c.Fill(Polyline(new[] { new V(88, 62), new V(98, 70), new V(104, 68) }, 1.1f), Rgba.Hex(0x3E3B45), 0.7f);
        c.InnerStroke(rock, 2, Rgba.Hex(0x4B4853), 0.6f);
    }

    private static void PaintRefreshGate(Canvas c)
    {
        var ring = Ring(64, 64, 50, 9);
        c.Soft(Ring(64, 64, 50, 12), 8, Rgba.Hex(0x7CF2D2), 0.5f);
        c.Fill(ring.Grow(2), Rgba.Hex(0x0F4D4A));
        c.Fill(ring, Paints.Vertical(10, Rgba.Hex(0x9BFFE6), 118, Rgba.Hex(0x24A58C)));
        // Three arrows chase each other round the ring: the gate refills.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            float x = 64 + 50 * MathF.Cos(a), y = 64 + 50 * MathF.Sin(a);
            // The tangent at angle a, pointing clockwise on screen. The arrow tip lies 14 along
            // it, and the two back corners lie 13 to either side and 4 behind. For a = 0 the tip
            // is (114, 78) and the corners are (101, 60) and (127, 60).
            float tx = -MathF.Sin(a), ty = MathF.Cos(a);
            var head = Polygon(new V(x + tx * 14, y + ty * 14), new V(x - ty * 13 - tx * 4, y + tx * 13 - ty * 4), new V(x + ty * 13 - tx * 4, y - tx * 13 - ty * 4));
            c.Fill(head.Grow(1.5f), Rgba.Hex(0x0F4D4A));
            c.Fill(head, Rgba.Hex(0xFFF6C8));
        }
        c.Fill(Circle(64, 64, 38), Rgba.Hex(0x7CF2D2), 0.12f);
        c.Soft(Ellipse(46, 34, 12, 5).Rotate(46, 34, -0.6f), 2, Rgba.White, 0.6f);
    }

    private static void PaintBumper(Canvas c)
    {
        c.Soft(Circle(64, 70, 56), 6, Palette.Shadow, 0.3f);
        // Discs go from large to small, so this one survives only as a 2 unit outline round the
        // next.
        c.Fill(Circle(64, 64, 58), Palette.Outline);
        c.Fill(Circle(64, 64, 56), Paints.Sphere(64, 64, 56, Rgba.Hex(0xFF5E8A), 0.4f, 0.45f));
        c.Fill(Ring(64, 64, 40, 5), Rgba.Hex(0xFFF0F5), 0.9f);
        c.Fill(Circle(64, 64, 26), Paints.Sphere(64, 64, 26, Rgba.Hex(0xFFD34D), 0.45f, 0.4f));
        c.Soft(Ellipse(46, 40, 14, 7).Rotate(46, 40, -0.7f), 3, Rgba.White, 0.7f);
    }

    private static void PaintBonusGlow(Canvas c)
    {
        c.Soft(Ellipse(64, 90, 54, 80), 30, Rgba.Hex(0xFFD36B), 0.35f);
        c.Soft(Ellipse(64, 96, 30, 46), 24, Rgba.Hex(0xFF8FB8), 0.3f);
        for (int i = 0; i < 40; i++)
        {
            // Hash channels 7 to 9 differ from the backdrop's 3 to 6, so the sparkles don't repeat
            // the twinkle pattern.
            float x = Noise.Hash(i, 7) * 128, y = Noise.Hash(i, 8) * 180;
            c.Soft(Polygon(StarPoints(x, y, 3.2f, 1.2f, 4, 0.3f)), 0.8f, Rgba.Hex(0xFFF3B8), 0.4f + 0.5f * Noise.Hash(i, 9));
        }
    }
}
