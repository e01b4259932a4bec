using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pondrel.Desktop.Text;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Interface and world text, laid out once and drawn from the layout on later frames. Laying out mixed
/// Chinese and Latin text builds many small strings; the labels of a scene hardly ever change, so
/// redoing it sixty times a second would be most of the renderer's garbage. Draws the same way as
/// <see cref="TextDrawer"/> (rich-text colours, outline rim, thickened bold Chinese).
/// </summary>
internal sealed class TextCache
{
    private const int SweepEvery = 120;
    private const int KeepFrames = 240;

    // Eight offsets leave jagged corners on a thick rim; wider rims take more, evenly round the circle.
    private static readonly Vector2[] Ring8 = Ring(8), Ring16 = Ring(16), Ring24 = Ring(24);

    private static Vector2[] Ring(int n)
    {
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++) ring[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return ring;
    }

    private readonly record struct Key(string Text, int HalfPixels, int Width, bool Rich, bool Bold);

    private readonly record struct Piece(string Text, Color? Colour, float X, int Line);

    private sealed class Block
    {
        public required SpriteFontBase Font;
        public required Piece[] Pieces;
        /// <summary>Chinese stretches of bold pieces, drawn again nudged sideways.</summary>
        public required Piece[] BoldCjk;
        public required float[] LineWidths;
        public float LineHeight;
        public long LastUsed;
    }

    private readonly FontBook _fonts;
    private readonly Dictionary<Key, Block> _blocks = new();
    private readonly List<Key> _stale = new();
    private long _frame;

    public TextCache(FontBook fonts) { _fonts = fonts; }

    public int Count => _blocks.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return;
        // Text that changes every frame (a countdown) leaves old layouts behind.
        _stale.Clear();
        foreach (var (key, block) in _blocks)
            if (_frame - block.LastUsed > KeepFrames) _stale.Add(key);
        foreach (var key in _stale) _blocks.Remove(key);
    }

    /// <summary>Wrapped to the box (when <paramref name="wrap"/>; otherwise set smaller if too wide) and aligned inside it.</summary>
    public void Draw(SpriteBatch batch, string text, Rectangle box, float size, Color colour, HAlign h, VAlign v,
        bool rich, float outline, Color outlineColour, bool bold, bool wrap)
    {
        var block = Get(text, size, wrap ? box.Width : 0, rich, bold);
        if (!wrap && box.Width > 0 && block.LineWidths.Length > 0 && block.LineWidths.Max() is var widest && widest > box.Width)
        {
            // A one-line label (a name, a figure) never spills out of its box: it is set smaller instead.
            block = Get(text, MathF.Max(size * box.Width / widest, size * TextDrawer.MinShrink), 0, rich, bold);
        }
        float total = block.LineWidths.Length * block.LineHeight;
        float top = v switch
        {
            VAlign.Top => box.Top,
            VAlign.Bottom => box.Bottom - total,
            _ => box.Top + (box.Height - total) / 2f,
        };
        DrawBlock(batch, block, box.Left, box.Width, top, h, colour, outline, outlineColour);
    }

    /// <summary>Anchored at a point: <paramref name="h"/>/<paramref name="v"/> say which part of the text sits on it.</summary>
    public void Draw(SpriteBatch batch, string text, Vector2 anchor, float size, Color colour, HAlign h, VAlign v,
        bool rich, float outline, Color outlineColour, bool bold)
    {
        var block = Get(text, size, 0, rich, bold);
        float total = block.LineWidths.Length * block.LineHeight;
        float top = v switch
        {
            VAlign.Top => anchor.Y,
            VAlign.Bottom => anchor.Y - total,
            _ => anchor.Y - total / 2f,
        };
        DrawBlock(batch, block, anchor.X, 0f, top, h, colour, outline, outlineColour);
    }

    private Block Get(string text, float size, int width, bool rich, bool bold)
    {
        int halfPixels = float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size * 2f), 4, 800) : 32;
        var key = new Key(text, halfPixels, Math.Max(0, width), rich, bold);
        if (!_blocks.TryGetValue(key, out var block))
        {
            block = Build(key);
            _blocks[key] = block;
        }
        block.LastUsed = _frame;
        return block;
    }

    private Block Build(Key key)
    {
        var font = _fonts.Get(key.HalfPixels / 2f, key.Bold);
        var measurer = new FontMeasurer(font);
        IReadOnlyList<TextRun> runs = key.Rich ? RichText.Parse(key.Text) : new[] { new TextRun(key.Text, null) };
        var lines = TextLayout.Layout(runs, measurer, key.Width);
        var pieces = new List<Piece>();
        var boldCjk = new List<Piece>();
        var widths = new float[lines.Count];
        for (int li = 0; li < lines.Count; li++)
        {
            widths[li] = lines[li].Width;
            foreach (var run in lines[li].Runs)
            {
                if (run.Text.Length == 0) continue;
                pieces.Add(new Piece(run.Text, run.Color, run.X, li));
                if (key.Bold) AddCjkStretches(font, run, li, boldCjk);
            }
        }
        return new Block
        {
            Font = font,
            Pieces = pieces.ToArray(),
            BoldCjk = boldCjk.ToArray(),
            LineWidths = widths,
            LineHeight = measurer.LineHeight,
        };
    }

    // The CJK font has no bold face: bold Chinese is thickened by a second pass nudged sideways, while
    // Latin already comes from the real bold font.
    private static void AddCjkStretches(SpriteFontBase font, PlacedRun run, int line, List<Piece> into)
    {
        var text = run.Text;
        int i = 0;
        while (i < text.Length)
        {
            bool cjk = IsCjk(text[i]);
            int j = i + 1;
            while (j < text.Length && IsCjk(text[j]) == cjk) j++;
            if (cjk)
            {
                float x = i == 0 ? 0f : font.MeasureString(text[..i]).X;
                into.Add(new Piece(text[i..j], run.Color, run.X + x, line));
            }
            i = j;
        }
    }

    private static void DrawBlock(SpriteBatch batch, Block block, float left, float width, float top, HAlign h,
        Color colour, float outline, Color outlineColour)
    {
        // Colours are premultiplied; a run's own colour takes on the caller's opacity so fades work.
        float alpha = colour.A / 255f;
        var font = block.Font;
        if (outline > 0f)
        {
            var rim = outlineColour * alpha;
            var ring = outline <= 2f ? Ring8 : outline <= 5f ? Ring16 : Ring24;
            foreach (var dir in ring)
                foreach (var p in block.Pieces)
                    font.DrawText(batch, p.Text, Origin(block, p, left, width, top, h) + dir * outline, rim);
        }
        foreach (var p in block.Pieces)
            font.DrawText(batch, p.Text, Origin(block, p, left, width, top, h), p.Colour is { } c ? c * alpha : colour);
        if (block.BoldCjk.Length > 0)
        {
            var nudge = new Vector2(MathF.Max(0.75f, font.FontSize / 26f), 0);
            foreach (var p in block.BoldCjk)
                font.DrawText(batch, p.Text, Origin(block, p, left, width, top, h) + nudge, p.Colour is { } c ? c * alpha : colour);
        }
    }

    private static Vector2 Origin(Block block, in Piece p, float left, float width, float top, HAlign h)
    {
        float lineWidth = block.LineWidths[p.Line];
        float x0 = h switch
        {
            HAlign.Left => left,
            HAlign.Right => left + width - lineWidth,
            _ => left + (width - lineWidth) / 2f,
        };
        // Whole pixels keep glyphs crisp.
        return new Vector2(MathF.Round(x0) + p.X, MathF.Round(top + p.Line * block.LineHeight));
    }

    private static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;
}
