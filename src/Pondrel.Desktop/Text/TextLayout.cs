/*
 * Breaks coloured runs into lines that fit a width and gives each run its x position. Layout has
 * Tokenise group characters into atoms that should stay together, measures them, then fills lines
 * greedily and passes each finished line to Build. Build joins pieces of one colour and measures
 * them again, so the widths callers see come from there and not from the atoms. Size then sums up
 * the finished lines. All measuring goes through the given measurer, and no state is kept between
 * calls.
 */
using System.Text;
using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

/// <summary>
/// Greedy line breaking for mixed Chinese and Latin text: CJK may break between any two
/// characters, Latin words break at spaces (and by character only when a word alone is too
/// wide), and closing punctuation never starts a line.
/// </summary>
public static class TextLayout
{
    // Punctuation that must stay with the character before it / after it.
    private const string NoLineStart = "，。、；：？！）》」』】〉”’…·%,.;:?!)]}";
    /// <summary>
    /// Characters listed here pull the next character into their own atom, through glueNext in
    /// Tokenise.
    /// </summary>
    private const string NoLineEnd = "（《「『【〈“‘([{";

    /// <summary>A non-breakable group of characters, possibly spanning colours.</summary>
    private sealed class Atom
    {
        /// <summary>
        /// Neighbouring pieces differ in colour, because Add extends the last piece when the colour
        /// matches.
        /// </summary>
        public readonly List<(string Text, Color? Color)> Pieces = new();
        public bool IsSpace;
        public bool IsNewline;
        /// <summary>
        /// Stays 0 until Layout measures the atom; Tokenise does not set it.
        /// </summary>
        public float Width;

        public string Text => string.Concat(Pieces.Select(p => p.Text));

        public void Add(char ch, Color? color)
        {
            if (Pieces.Count > 0 && Pieces[^1].Color == color)
            {
                Pieces[^1] = (Pieces[^1].Text + ch, color);
            }
            else
            {
                Pieces.Add((ch.ToString(), color));
            }
        }
    }

    /// <summary>
    /// A maxWidth that is zero, negative, NaN or infinite turns wrapping off, leaving only explicit
    /// newlines to break lines. Runs without any usable characters give an empty list.
    /// </summary>
    public static IReadOnlyList<TextLine> Layout(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float maxWidth)
    {
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        var atoms = Tokenise(runs);
        var lines = new List<TextLine>();
        if (atoms.Count == 0)
        {
            return lines;
        }
        foreach (var a in atoms)
        {
            a.Width = a.IsNewline ? 0f : a.Pieces.Sum(p => measurer.Measure(p.Text));
        }

        var line = new List<Atom>();
        float width = 0f;

        void EndLine()
        {
            // Trailing spaces are removed before Build, so they do not add to the line's width and
            // shift centred or right-aligned text. A line left empty is still added, with width 0,
            // which keeps blank lines.
            while (line.Count > 0 && line[^1].IsSpace)
            {
                line.RemoveAt(line.Count - 1);
            }
            lines.Add(Build(line, measurer));
            line = new List<Atom>();
            width = 0f;
        }

        foreach (var atom in atoms)
        {
            if (atom.IsNewline)
            {
                EndLine();
                continue;
            }
            if (!wrap)
            {
                line.Add(atom);
                continue;
            }
            if (atom.IsSpace && line.Count == 0 && lines.Count > 0)
            {
                // A space that caused a wrap must not indent the next line.
                continue;
            }
            if (width + atom.Width <= maxWidth)
            {
                line.Add(atom);
                width += atom.Width;
                continue;
            }
            // A space that does not fit ends the line and is itself dropped, since it would be
            // trimmed there anyway.
            if (atom.IsSpace)
            {
                EndLine();
                continue;
            }
            if (line.Count > 0)
            {
                EndLine();
            }
            if (atom.Width <= maxWidth)
            {
                line.Add(atom);
                width = atom.Width;
                continue;
            }
            // Too wide on its own (a long word or number): break it by character.
            foreach (var (text, color) in atom.Pieces)
            {
                foreach (var ch in text)
                {
                    float w = measurer.Measure(ch.ToString());
                    // With a maxWidth of 25 and characters 10 wide, "abcde" becomes "ab", "cd" and
                    // "e". The count test lets a character wider than maxWidth sit alone on a line
                    // instead of producing an empty line before it. The last fragment stays open,
                    // so following atoms can continue after it.
                    if (width + w > maxWidth && line.Count > 0)
                    {
                        EndLine();
                    }
                    var single = new Atom { Width = w };
                    single.Add(ch, color);
                    line.Add(single);
                    width += w;
                }
            }
        }
        // A final newline opens one more, empty line, so "a\n" gives two lines. Without that test,
        // text that ends in a break would lose its last line.
        if (line.Count > 0 || atoms[^1].IsNewline)
        {
            EndLine();
        }
        return lines;
    }

    /// <summary>Total size of laid-out lines using the measurer's line height.</summary>
    public static Vector2 Size(IReadOnlyList<TextLine> lines, ITextMeasurer measurer, float lineSpacing = 1f) =>
        new(lines.Count == 0 ? 0 : lines.Max(l => l.Width), lines.Count * measurer.LineHeight * lineSpacing);

    private static bool IsCjk(char c) =>
        c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF ||
        c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F;

    /// <summary>
    /// Rules are tried in order for each character: line breaks, closing punctuation, glue after an
    /// opener, whitespace, single CJK or opener, then ordinary word. The word and glue state lives
    /// outside the run loop, so a colour change inside a word does not create a break point.
    /// </summary>
    private static List<Atom> Tokenise(IReadOnlyList<TextRun> runs)
    {
        var atoms = new List<Atom>();
        Atom? word = null;
        bool glueNext = false;
        foreach (var run in runs)
        {
            foreach (var ch in run.Text)
            {
                // Dropping the carriage return makes "\r\n" count as one break.
                if (ch == '\r')
                {
                    continue;
                }
                if (ch == '\n')
                {
                    word = null;
                    glueNext = false;
                    atoms.Add(new Atom { IsNewline = true });
                    continue;
                }
                // Closing punctuation joins the atom before it and leaves word alone, so "3.14"
                // stays one atom. After a space or newline there is nothing to hold on to, and the
                // later rules handle it.
                if (NoLineStart.Contains(ch) && atoms.Count > 0 && !atoms[^1].IsNewline && !atoms[^1].IsSpace)
                {
                    atoms[^1].Add(ch, run.Color);
                    continue;
                }
                if (glueNext)
                {
                    atoms[^1].Add(ch, run.Color);
                    glueNext = NoLineEnd.Contains(ch);
                    // After "(" the "f" of "(foo" joins the bracket's atom, which becomes the
                    // current word so that "oo" follows. A CJK character is glued too but ends the
                    // group, so the next one may break.
                    word = !IsCjk(ch) && !char.IsWhiteSpace(ch) ? atoms[^1] : null;
                    continue;
                }
                if (char.IsWhiteSpace(ch))
                {
                    word = null;
                    var space = new Atom { IsSpace = true };
                    space.Add(ch, run.Color);
                    atoms.Add(space);
                    continue;
                }
                if (IsCjk(ch) || NoLineEnd.Contains(ch))
                {
                    word = null;
                    var single = new Atom();
                    single.Add(ch, run.Color);
                    atoms.Add(single);
                    glueNext = NoLineEnd.Contains(ch);
                    continue;
                }
                if (word is null)
                {
                    word = new Atom();
                    atoms.Add(word);
                }
                word.Add(ch, run.Color);
            }
        }
        return atoms;
    }

    /// <summary>
    /// Each run starts where the previous one ends: widths of 30 and 20 give x values of 0 and 30
    /// and a line width of 50.
    /// </summary>
    private static TextLine Build(List<Atom> atoms, ITextMeasurer measurer)
    {
        // Merge neighbouring pieces of one colour so each run is measured (and drawn) whole.
        var merged = new List<(StringBuilder Text, Color? Color)>();
        foreach (var atom in atoms)
        {
            foreach (var (text, color) in atom.Pieces)
            {
                if (merged.Count > 0 && merged[^1].Color == color)
                {
                    merged[^1].Text.Append(text);
                }
                else
                {
                    merged.Add((new StringBuilder(text), color));
                }
            }
        }
        var placed = new List<PlacedRun>(merged.Count);
        float x = 0f;
        foreach (var (sb, color) in merged)
        {
            var text = sb.ToString();
            float w = measurer.Measure(text);
            placed.Add(new PlacedRun(text, color, x, w));
            x += w;
        }
        return new TextLine(placed, x);
    }
}
