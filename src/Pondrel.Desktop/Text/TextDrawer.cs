using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Text;

/// <summary>Draws plain or marked-up text, wrapped and aligned inside a box.</summary>
public static class TextDrawer
{
    private static readonly Vector2[] OutlineDirections =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.707f, -0.707f), new(0.707f, -0.707f), new(-0.707f, 0.707f), new(0.707f, 0.707f),
    };

    /// <summary>Lays out text for a box without drawing it (for sizing buttons and panels).</summary>
    public static IReadOnlyList<TextLine> Layout(FontBook fonts, string text, float size, float maxWidth, bool richText = true, bool bold = false)
    {
        var measurer = new FontMeasurer(fonts.Get(size, bold));
        return TextLayout.Layout(Runs(text, richText), measurer, maxWidth);
    }

    public static Vector2 Measure(FontBook fonts, string text, float size, float maxWidth = 0f, bool richText = true, bool bold = false, float lineSpacing = 1f)
    {
        var measurer = new FontMeasurer(fonts.Get(size, bold));
        return TextLayout.Size(TextLayout.Layout(Runs(text, richText), measurer, maxWidth), measurer, lineSpacing);
    }

    /// <summary>How far an unwrapped label may shrink to fit its box (beyond that it is cut by its box).</summary>
    public const float MinShrink = 0.4f;

    /// <summary>
    /// Draws <paramref name="text"/> wrapped to <paramref name="box"/>'s width and aligned in it; unwrapped
    /// text that is wider than the box is set smaller until it fits.
    /// <paramref name="outline"/> &gt; 0 draws a dark rim that keeps text readable on busy art;
    /// <paramref name="shadow"/> &gt; 0 drops a soft shadow that many pixels down.
    /// </summary>
    public static void Draw(SpriteBatch batch, FontBook fonts, string text, Rectangle box, float size, Color color,
        HAlign h = HAlign.Center, VAlign v = VAlign.Middle, bool richText = true, float outline = 0f,
        Color? outlineColor = null, float shadow = 0f, bool bold = false, bool wrap = true, float lineSpacing = 1f)
    {
        var font = fonts.Get(size, bold);
        var measurer = new FontMeasurer(font);
        var runs = Runs(text, richText);
        var lines = TextLayout.Layout(runs, measurer, wrap ? box.Width : 0f);
        if (!wrap && box.Width > 0)
        {
            // A one-line label (a name, a figure) never spills out of its box: it is set smaller instead.
            float widest = TextLayout.Size(lines, measurer).X;
            if (widest > box.Width)
            {
                font = fonts.Get(MathF.Max(size * box.Width / widest, size * MinShrink), bold);
                measurer = new FontMeasurer(font);
                lines = TextLayout.Layout(runs, measurer, 0f);
            }
        }
        float lineHeight = measurer.LineHeight * lineSpacing;
        float total = lines.Count * lineHeight;
        float top = v switch
        {
            VAlign.Top => box.Top,
            VAlign.Bottom => box.Bottom - total,
            _ => box.Top + (box.Height - total) / 2f,
        };
        DrawLines(batch, font, lines, box.Left, box.Width, top, lineHeight, h, color, outline, outlineColor, shadow, bold);
    }

    /// <summary>
    /// Draws text anchored at a point: <paramref name="h"/>/<paramref name="v"/> say which part of the
    /// text sits on <paramref name="anchor"/>. No wrapping beyond explicit line breaks.
    /// </summary>
    public static void Draw(SpriteBatch batch, FontBook fonts, string text, Vector2 anchor, float size, Color color,
        HAlign h = HAlign.Center, VAlign v = VAlign.Middle, bool richText = true, float outline = 0f,
        Color? outlineColor = null, float shadow = 0f, bool bold = false, float lineSpacing = 1f)
    {
        var font = fonts.Get(size, bold);
        var measurer = new FontMeasurer(font);
        var lines = TextLayout.Layout(Runs(text, richText), measurer, 0f);
        float lineHeight = measurer.LineHeight * lineSpacing;
        float total = lines.Count * lineHeight;
        float top = v switch
        {
            VAlign.Top => anchor.Y,
            VAlign.Bottom => anchor.Y - total,
            _ => anchor.Y - total / 2f,
        };
        DrawLines(batch, font, lines, anchor.X, 0f, top, lineHeight, h, color, outline, outlineColor, shadow, bold);
    }

    private static IReadOnlyList<TextRun> Runs(string? text, bool richText) =>
        richText ? RichText.Parse(text) : string.IsNullOrEmpty(text) ? Array.Empty<TextRun>() : new[] { new TextRun(text, null) };

    private static void DrawLines(SpriteBatch batch, SpriteFontBase font, IReadOnlyList<TextLine> lines, float left, float width,
        float top, float lineHeight, HAlign h, Color color, float outline, Color? outlineColor, float shadow, bool bold)
    {
        // Colours are premultiplied; a run's own colour takes on the caller's opacity so fades work.
        float alpha = color.A / 255f;
        var rim = (outlineColor ?? new Color(20, 24, 36)) * alpha;
        var shade = new Color(0, 0, 0) * (0.35f * alpha);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x0 = h switch
            {
                HAlign.Left => left,
                HAlign.Right => left + width - line.Width,
                _ => left + (width - line.Width) / 2f,
            };
            // Whole pixels keep glyphs crisp.
            var origin = new Vector2(MathF.Round(x0), MathF.Round(top + li * lineHeight));
            if (shadow > 0f)
            {
                foreach (var run in line.Runs)
                {
                    font.DrawText(batch, run.Text, origin + new Vector2(run.X, 0) + new Vector2(shadow * 0.5f, shadow), shade);
                }
            }
            if (outline > 0f)
            {
                foreach (var dir in OutlineDirections)
                {
                    foreach (var run in line.Runs)
                    {
                        font.DrawText(batch, run.Text, origin + new Vector2(run.X, 0) + dir * outline, rim);
                    }
                }
            }
            foreach (var run in line.Runs)
            {
                var c = run.Color is { } rc ? rc * alpha : color;
                var at = origin + new Vector2(run.X, 0);
                font.DrawText(batch, run.Text, at, c);
                if (bold)
                {
                    EmboldenCjk(batch, font, run.Text, at, c);
                }
            }
        }
    }

    // The CJK font has no bold face, so bold Chinese is thickened by a second pass nudged
    // sideways; Latin already comes from the real bold font and is left alone.
    private static void EmboldenCjk(SpriteBatch batch, SpriteFontBase font, string text, Vector2 at, Color color)
    {
        float nudge = MathF.Max(0.75f, font.FontSize / 26f);
        int i = 0;
        while (i < text.Length)
        {
            bool cjk = IsCjk(text[i]);
            int j = i + 1;
            while (j < text.Length && IsCjk(text[j]) == cjk)
            {
                j++;
            }
            if (cjk)
            {
                float x = i == 0 ? 0f : font.MeasureString(text[..i]).X;
                font.DrawText(batch, text[i..j], at + new Vector2(x + nudge, 0), color);
            }
            i = j;
        }
    }

    private static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;
}
