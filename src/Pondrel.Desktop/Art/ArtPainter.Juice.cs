using static Pondrel.Desktop.Art.Shapes;

namespace Pondrel.Desktop.Art;

// The bits of celebration: white so the game tints them (a balloon's colour, gold for stars).
public static partial class ArtPainter
{
    private static void AddJuice(Action<string, int, int, Action<Canvas>> plain)
    {
        plain("spark", 64, 64, PaintSpark);
        plain("confetti", 64, 32, PaintConfetti);
        plain("shard", 64, 64, PaintShard);
        plain("note", 128, 128, PaintNote);
    }

    // A soft glow round a bright core: reads as light at any tint.
    private static void PaintSpark(Canvas c)
    {
        c.Soft(Circle(32, 32, 14), 16, Rgba.White, 0.45f);
        c.Fill(Circle(32, 32, 11), Rgba.White);
    }

    // A curled scrap of balloon skin.
    private static void PaintShard(Canvas c)
    {
        Sdf piece = Polygon(new(12, 20), new(40, 8), new(54, 30), new(30, 54), new(16, 40));
        c.Fill(piece, Rgba.White);
        c.Fill(Circle(26, 22, 6), Rgba.White, 0.6f);
    }

    // A pair of quavers for the sound button.
    private static void PaintNote(Canvas c)
    {
        var ink = Rgba.White;
        c.Fill(Ellipse(40, 96, 18, 13).Rotate(40, 96, -0.4f), ink);
        c.Fill(Ellipse(92, 84, 18, 13).Rotate(92, 84, -0.4f), ink);
        c.Fill(Rect(52, 26, 60, 94), ink);
        c.Fill(Rect(104, 14, 112, 82), ink);
        c.Fill(Polygon(new(52, 26), new(112, 14), new(112, 34), new(52, 46)), ink);
    }

    // A strip of paper, its lower half in the shade, so it reads as turning as it falls.
    private static void PaintConfetti(Canvas c)
    {
        c.Fill(RoundRect(3, 3, 61, 29, 7), Paints.Vertical(3, Rgba.White, 29, Rgba.Hex(0xC8C8D0)));
        c.Fill(RoundRect(10, 7, 40, 11, 2), Rgba.White, 0.8f);
    }
}
