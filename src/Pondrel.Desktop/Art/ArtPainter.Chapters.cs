using static Pondrel.Desktop.Art.Shapes;
using V = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

// The chapters' backdrops and the materials of their fixed walls. A backdrop stays soft and low in
// contrast (the pieces in front carry outlines and full colour); its details sit low (hills, the sea,
// a skyline) and high (sun, moon, aurora), away from the middle of the field where most pieces are.
public static partial class ArtPainter
{
    /// <summary>Backdrop canvases: the field's 13.2 × 23.4 world units.</summary>
    private const int BackW = 216, BackH = 384;

    private static void AddChapterEntries(Action<string, int, int, Action<Canvas>> plain, Action<string, int, int, Action<Canvas>, SliceMode> sliced)
    {
        plain("bg_meadow", BackW, BackH, PaintMeadow);
        plain("bg_sunset", BackW, BackH, PaintSunset);
        plain("bg_sea", BackW, BackH, PaintSea);
        plain("bg_mountain", BackW, BackH, PaintMountains);
        plain("bg_night", BackW, BackH, PaintNightCity);
        plain("bg_aurora", BackW, BackH, PaintAurora);

        sliced("wall_bricks", 64, 16, PaintRedBricks, SliceMode.Tile);
        sliced("wall_slate", 64, 20, c => PaintWall(c, SlateTones, rivets: true), SliceMode.Stretch);
        sliced("wall_harbour", 64, 20, PaintHarbourSteel, SliceMode.Stretch);
        sliced("wall_granite", 64, 16, PaintGranite, SliceMode.Tile);
        sliced("wall_birch", 64, 16, PaintBirch, SliceMode.Tile);
    }

    private static readonly Tones SlateTones = new(Rgba.Hex(0x566178), Rgba.Hex(0x8B97AE), Rgba.Hex(0x3A4356), Rgba.Hex(0x262C3A));
    private static readonly Tones HarbourTones = new(Rgba.Hex(0x36557F), Rgba.Hex(0x7A9CC8), Rgba.Hex(0x243C5E), Rgba.Hex(0x172842));

    // ---- pieces of a backdrop ----------------------------------------------------------------------------

    private static void Sky(Canvas c, Rgba top, float midY, Rgba mid, Rgba bottom) =>
        c.Fill(_ => -10f, Paints.Vertical3(0, top, midY, mid, BackH, bottom));

    /// <summary>A band of rolling ground whose top follows a sum of waves round <paramref name="baseY"/>.</summary>
    private static void Ridge(Canvas c, float baseY, float amplitude, float wave, float phase, Paint paint, float opacity = 1f, float sharp = 0f)
    {
        c.Fill(p =>
        {
            float x = p.X / wave + phase;
            float h = MathF.Sin(x) * 0.6f + MathF.Sin(x * 2.3f + 1.7f) * 0.3f + MathF.Sin(x * 5.1f + 0.4f) * 0.1f;
            // A sharp ridge folds the wave into peaks (mountains); 0 keeps it round (hills).
            if (sharp > 0) h = h * (1 - sharp) + (1 - 2 * MathF.Abs(MathF.Sin(x * 0.8f + 0.3f))) * sharp;
            return (baseY - amplitude * h) - p.Y;
        }, paint, opacity);
    }

    private static void Cloud(Canvas c, float x, float y, float w, Rgba color, float opacity)
    {
        c.Soft(Ellipse(x, y, w, w * 0.28f), w * 0.25f, color, opacity);
        c.Soft(Ellipse(x - w * 0.35f, y + w * 0.06f, w * 0.45f, w * 0.2f), w * 0.2f, color, opacity * 0.8f);
        c.Soft(Ellipse(x + w * 0.3f, y - w * 0.08f, w * 0.5f, w * 0.24f), w * 0.2f, color, opacity * 0.8f);
    }

    /// <summary>Small stars, denser and brighter towards the top, none below <paramref name="lowest"/>.</summary>
    private static void Stars(Canvas c, int count, float lowest, int seed, Rgba color)
    {
        for (int i = 0; i < count; i++)
        {
            float x = Noise.Hash(i, 1, seed) * BackW;
            float y = MathF.Pow(Noise.Hash(i, 2, seed), 1.6f) * lowest;
            float r = 0.5f + Noise.Hash(i, 3, seed) * 0.9f;
            float glow = 0.35f + 0.45f * (1 - y / lowest);
            c.Soft(Circle(x, y, r), 0.9f, color, glow);
        }
    }

    // ---- the backdrops ------------------------------------------------------------------------------------

    /// <summary>Chapter 2: a bright meadow, pale hills under a soft blue-green sky.</summary>
    private static void PaintMeadow(Canvas c)
    {
        Sky(c, Rgba.Hex(0xA6DAF2), 210, Rgba.Hex(0xDDF2EC), Rgba.Hex(0xF1F5D5));
        c.Soft(Circle(176, 46, 20), 26, Rgba.Hex(0xFFF8D8), 0.8f);
        c.Fill(Circle(176, 46, 13), Rgba.Hex(0xFFFBEA), 0.85f);
        Cloud(c, 52, 58, 34, Rgba.White, 0.5f);
        Cloud(c, 150, 112, 26, Rgba.White, 0.38f);
        Cloud(c, 70, 168, 22, Rgba.White, 0.28f);
        Ridge(c, 262, 12, 34, 0.4f, Paints.Vertical(240, Rgba.Hex(0xD3ECC4), 300, Rgba.Hex(0xC4E4B2)));
        Ridge(c, 292, 11, 26, 2.1f, Paints.Vertical(270, Rgba.Hex(0xC2E3A9), 330, Rgba.Hex(0xB2DA98)));
        Ridge(c, 326, 9, 20, 4.0f, Paints.Vertical(310, Rgba.Hex(0xB2DA94), 384, Rgba.Hex(0xA4D185)));
        // A scatter of tiny flowers on the nearest slope.
        for (int i = 0; i < 46; i++)
        {
            float x = Noise.Hash(i, 7, 21) * BackW, y = 318 + Noise.Hash(i, 8, 21) * 60;
            var petal = Noise.Hash(i, 9, 21) > 0.5f ? Rgba.White : Rgba.Hex(0xFFE9A0);
            c.Fill(Circle(x, y, 1.1f), petal, 0.7f);
        }
    }

    /// <summary>Chapter 3: evening light, a low pale sun over dusky rose hills.</summary>
    private static void PaintSunset(Canvas c)
    {
        Sky(c, Rgba.Hex(0xB9B3E0), 190, Rgba.Hex(0xF6CDBF), Rgba.Hex(0xFCE3C4));
        c.Soft(Circle(70, 262, 40), 44, Rgba.Hex(0xFFF0CF), 0.9f);
        c.Fill(Circle(70, 262, 22), Rgba.Hex(0xFFF6E0), 0.9f);
        // Long thin cloud streaks, lit from below.
        foreach (var (x, y, w) in new[] { (150f, 60f, 60f), (40f, 96f, 44f), (170f, 150f, 46f), (96f, 206f, 70f) })
        {
            c.Soft(Ellipse(x, y, w, 3.5f), 4, Rgba.Hex(0xFFE6DA), 0.55f);
            c.Soft(Ellipse(x + 6, y + 2.5f, w * 0.7f, 2f), 3, Rgba.Hex(0xE7A9B3), 0.35f);
        }
        Ridge(c, 282, 14, 30, 1.2f, Paints.Vertical(260, Rgba.Hex(0xE2B1B5), 320, Rgba.Hex(0xD9A3AC)));
        Ridge(c, 312, 12, 22, 3.3f, Paints.Vertical(290, Rgba.Hex(0xD39AA5), 384, Rgba.Hex(0xC98F9D)));
    }

    /// <summary>Chapter 4: a bay, light sky over a turquoise sea with glints and a far headland.</summary>
    private static void PaintSea(Canvas c)
    {
        Sky(c, Rgba.Hex(0x8FD3F0), 200, Rgba.Hex(0xD5F0F7), Rgba.Hex(0xE9F8F6));
        Cloud(c, 160, 50, 30, Rgba.White, 0.55f);
        Cloud(c, 48, 122, 24, Rgba.White, 0.4f);
        Cloud(c, 170, 196, 20, Rgba.White, 0.3f);
        // A far headland on the horizon, then the sea.
        c.Fill(p => (262 - 11 * MathF.Exp(-MathF.Pow((p.X - 40) / 34f, 2))) - p.Y, Rgba.Hex(0xA9CFC9), 0.9f);
        const float horizon = 262;
        c.Fill(p => horizon - p.Y, Paints.Vertical(horizon, Rgba.Hex(0x9EDDE0), BackH, Rgba.Hex(0x5DBFCB)));
        c.Fill(Rect(0, horizon, BackW, horizon + 1.2f), Rgba.White, 0.45f);
        // Glints on the water, wider and further apart nearer the viewer.
        for (int i = 0; i < 60; i++)
        {
            float t = Noise.Hash(i, 4, 33);
            float y = horizon + 6 + t * t * (BackH - horizon - 10);
            float x = Noise.Hash(i, 5, 33) * BackW;
            float w = 2 + t * 9;
            c.Soft(Ellipse(x, y, w, 0.6f + t * 0.6f), 0.8f, Rgba.White, 0.25f + 0.3f * (1 - t));
        }
    }

    /// <summary>Chapter 5: a mountain valley at dusk, misty ranges under a lilac sky.</summary>
    private static void PaintMountains(Canvas c)
    {
        Sky(c, Rgba.Hex(0x9FB3E6), 180, Rgba.Hex(0xD9CDEB), Rgba.Hex(0xF1DDE2));
        c.Soft(Circle(160, 70, 10), 14, Rgba.Hex(0xFFFFFF), 0.6f);
        c.Fill(Circle(160, 70, 7), Rgba.Hex(0xFDFBFF), 0.8f);
        Cloud(c, 56, 120, 30, Rgba.White, 0.3f);
        Ridge(c, 236, 34, 28, 0.8f, Paints.Vertical(190, Rgba.Hex(0xC5C2E4), 300, Rgba.Hex(0xCFC8E6)), sharp: 0.6f);
        // Snow on the far peaks: the same ridge, lighter and cut off a little below its top.
        c.Fill(Intersect(p => { float x = p.X / 28f + 0.8f; float h = MathF.Sin(x) * 0.6f + MathF.Sin(x * 2.3f + 1.7f) * 0.3f + MathF.Sin(x * 5.1f + 0.4f) * 0.1f; h = h * 0.4f + (1 - 2 * MathF.Abs(MathF.Sin(x * 0.8f + 0.3f))) * 0.6f; return (236 - 34 * h) - p.Y; }, p => p.Y - 214), Rgba.Hex(0xF4F1FB), 0.8f);
        Ridge(c, 272, 26, 22, 2.6f, Paints.Vertical(240, Rgba.Hex(0xB4B3DA), 320, Rgba.Hex(0xBDB8DB)), sharp: 0.5f);
        c.Soft(Rect(0, 282, BackW, 300), 10, Rgba.White, 0.35f);   // mist in the valley
        Ridge(c, 318, 12, 18, 4.4f, Paints.Vertical(300, Rgba.Hex(0xA6B6D6), BackH, Rgba.Hex(0x98AECF)));
    }

    /// <summary>Chapter 6: a city at night, a dusky sky with a moon and stars over a lit skyline.</summary>
    private static void PaintNightCity(Canvas c)
    {
        Sky(c, Rgba.Hex(0x1E2A5A), 200, Rgba.Hex(0x34457E), Rgba.Hex(0x56609A));
        Stars(c, 70, 230, 41, Rgba.Hex(0xF4F2FF));
        c.Soft(Circle(52, 62, 22), 26, Rgba.Hex(0xFFF4D0), 0.35f);
        c.Fill(Circle(52, 62, 13), Rgba.Hex(0xFFF6DA));
        c.Fill(Circle(47, 58, 2.2f), Rgba.Hex(0xE9DDB6), 0.6f);
        c.Fill(Circle(56, 67, 1.6f), Rgba.Hex(0xE9DDB6), 0.6f);
        c.Soft(Rect(0, 280, BackW, 310), 16, Rgba.Hex(0x8A7FB8), 0.35f);   // the city's glow on the haze
        Skyline(c, 300, 20, 34, 51, Rgba.Hex(0x39406F), 0.25f);
        Skyline(c, 322, 14, 28, 52, Rgba.Hex(0x2B3160), 0.45f);
    }

    /// <summary>A row of blocks of varied height from <paramref name="ground"/> up, with a few lit windows.</summary>
    private static void Skyline(Canvas c, float ground, float low, float high, int seed, Rgba color, float windows)
    {
        float x = -4;
        int i = 0;
        while (x < BackW)
        {
            float w = 10 + Noise.Hash(i, 1, seed) * 16;
            float h = low + Noise.Hash(i, 2, seed) * (high - low);
            float top = ground - h;
            c.Fill(Rect(x, top, x + w - 1, BackH), color);
            if (Noise.Hash(i, 3, seed) > 0.6f) c.Fill(Rect(x + w / 2 - 0.6f, top - 5, x + w / 2 + 0.6f, top), color);
            for (float wy = top + 3; wy < ground + 40; wy += 4.5f)
                for (float wx = x + 2; wx < x + w - 3; wx += 4)
                    if (Noise.Hash((int)wx * 7 + 3, (int)wy, seed) < windows)
                        c.Fill(Rect(wx, wy, wx + 1.6f, wy + 2), Rgba.Hex(0xFFD98A), 0.75f);
            x += w;
            i++;
        }
    }

    /// <summary>Chapter 7: a northern night, ribbons of aurora over dark hills and snow.</summary>
    private static void PaintAurora(Canvas c)
    {
        Sky(c, Rgba.Hex(0x142B45), 210, Rgba.Hex(0x1F4A62), Rgba.Hex(0x2D6277));
        Stars(c, 80, 250, 61, Rgba.Hex(0xEAF6FF));
        // Curtains of light: soft bands whose middle line waves across the sky, with fine vertical rays.
        (float y, float amp, float wave, float phase, Rgba color, float strength)[] bands =
        {
            (92, 16, 38, 0.3f, Rgba.Hex(0x6CF2B5), 0.42f),
            (132, 22, 30, 2.0f, Rgba.Hex(0x9B8CFF), 0.3f),
            (170, 12, 46, 4.1f, Rgba.Hex(0x5EE6C8), 0.26f),
        };
        foreach (var (y, amp, wave, phase, color, strength) in bands)
        {
            c.Soft(p =>
            {
                float mid = y + amp * MathF.Sin(p.X / wave + phase);
                // Taller above the line than below it, as the curtains hang.
                float d = p.Y < mid ? (mid - p.Y) / 2.2f : (p.Y - mid);
                return d - 6;
            }, 10, p => color.Fade(0.75f + 0.25f * MathF.Sin(p.X * 0.9f + phase * 3)), strength);
        }
        Ridge(c, 300, 16, 26, 1.5f, Paints.Vertical(280, Rgba.Hex(0x24445A), 340, Rgba.Hex(0x2A4C60)));
        Ridge(c, 326, 9, 20, 3.6f, Paints.Vertical(310, Rgba.Hex(0xC9DEE8), BackH, Rgba.Hex(0xAFCAD8)));
    }

    // ---- the walls ---------------------------------------------------------------------------------------

    private static void PaintRedBricks(Canvas c)
    {
        var frame = RoundRect(1, 1, 63, 63, 5);
        // Deep, cool brick: the orange of moving parts must not pass for it.
        PaintBricks(c, frame, 32, 16, Rgba.Hex(0xCDBBA8),
            new[] { Rgba.Hex(0x8F3F3A), Rgba.Hex(0x843832), Rgba.Hex(0x9A4842), Rgba.Hex(0x7E3530) }, Rgba.Hex(0x4A1E1B), 3f);
    }

    private static void PaintHarbourSteel(Canvas c)
    {
        PaintWall(c, HarbourTones, rivets: true);
        // A worn sheen across the painted plate.
        c.Fill(RoundRect(4, 20, 60, 26, 3), Rgba.White, 0.12f);
    }

    private static void PaintGranite(Canvas c)
    {
        var frame = RoundRect(1, 1, 63, 63, 5);
        PaintBricks(c, frame, 32, 16, Rgba.Hex(0x4A4F5E),
            new[] { Rgba.Hex(0x7C8194), Rgba.Hex(0x71768A), Rgba.Hex(0x868B9D), Rgba.Hex(0x6B7083) }, Rgba.Hex(0x2E3140), 3f);
    }

    /// <summary>
    /// Pale birch: light on the dark northern sky, and nothing like the breakable ice of the same
    /// chapter. The bark marks repeat every 32 pixels, so the tiled middle meets without a seam.
    /// </summary>
    private static void PaintBirch(Canvas c)
    {
        var s = RoundRect(1, 1, 63, 63, 6);
        c.Fill(s, Paints.Vertical(1, Rgba.Hex(0xF4EFE4), 63, Rgba.Hex(0xDCD3C2)));
        for (int i = 0; i < 7; i++)
        {
            float x = Noise.Hash(i, 1, 77) * 32, y = Noise.Hash(i, 2, 77) * 32;
            float w = 3 + Noise.Hash(i, 3, 77) * 6;
            for (int tx = 0; tx < 2; tx++)
                for (int ty = 0; ty < 2; ty++)
                {
                    var mark = Intersect(s.Grow(-2), Ellipse(x + tx * 32, y + ty * 32, w, 1.3f));
                    c.Fill(mark, Rgba.Hex(0x3B3836), 0.75f);
                }
        }
        c.InnerStroke(s, 2, Rgba.Hex(0x6E665C));
    }
}
