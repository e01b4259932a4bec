/*
 * Turns colour markup into a list of coloured text runs, or into plain text through Strip. Parse
 * scans left to right, keeping the open colours on a stack and collecting literal characters in a
 * buffer. Each accepted tag first flushes the buffer as a run and only then changes the stack.
 * TryParseColor decides whether a tag's value is a colour; if it is not, the tag's characters are
 * kept as text.
 */
using System.Globalization;
using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

/// <summary>
/// Parses <c>&lt;color=red&gt;…&lt;/color&gt;</c> and <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>.
/// Anything it does not understand (other tags, bad colours, stray closers) stays in the text
/// literally, so a typo in a level message is visible rather than swallowing words.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string Close = "</color>";

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(0xF0, 0x47, 0x4A),
        ["green"] = new Color(0x3C, 0xC4, 0x6B),
        ["blue"] = new Color(0x3C, 0x9D, 0xF2),
        ["yellow"] = new Color(0xFF, 0xCC, 0x1F),
        ["orange"] = new Color(0xF7, 0x99, 0x3A),
        ["purple"] = new Color(0xA2, 0x5C, 0xF2),
        ["pink"] = new Color(0xFF, 0x8D, 0xB8),
        ["gold"] = new Color(0xFF, 0xC5, 0x3D),
        ["cyan"] = new Color(0x4F, 0xD1, 0xE8),
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["grey"] = new Color(0x9A, 0xA3, 0xAE),
        ["gray"] = new Color(0x9A, 0xA3, 0xAE),
    };

    /// <summary>Splits marked-up text into runs. Plain text gives a single default-coloured run.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        var stack = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        // Reads the stack at the moment of the call, so Flush must run before a push or pop, or
        // the pending text would take the wrong colour.
        Color? CurrentColor() => stack.Count > 0 ? stack.Peek() : null;

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }
            var color = CurrentColor();
            var chunk = current.ToString();
            current.Clear();
            // Joins the chunk to the previous run when the colours match, as after a nested tag of
            // the same colour, so neighbouring runs differ in colour.
            if (runs.Count > 0 && runs[^1].Color == color)
            {
                runs[^1] = runs[^1] with { Text = runs[^1].Text + chunk };
            }
            else
            {
                runs.Add(new TextRun(chunk, color));
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && stack.Count > 0)
                {
                    Flush();
                    stack.Pop();
                    i += Close.Length;
                    continue;
                }
                if (string.Compare(text, i, OpenPrefix, 0, OpenPrefix.Length, StringComparison.Ordinal) == 0)
                {
                    int end = text.IndexOf('>', i + OpenPrefix.Length);
                    int nextOpen = text.IndexOf('<', i + 1);
                    // A '<' before the '>' means this tag is unfinished: in "<color=<color=red>x"
                    // the first 7 characters stay literal and the second tag still colours the x.
                    if (end > 0 && (nextOpen < 0 || nextOpen > end) &&
                        TryParseColor(text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length), out var color))
                    {
                        Flush();
                        stack.Push(color);
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        // An open tag never closed simply colours the rest of the text.
        Flush();
        return runs;
    }

    /// <summary>The text with markup removed, as the player reads it.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim();
        // The length test keeps a lone quote away from the slice, where 1..^1 would be an invalid
        // range.
        if (value.Length > 1 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // AllowHexSpecifier on its own admits no sign or spaces, and 8 digits just fill the 32
            // bits of v.
            if ((hex.Length == 6 || hex.Length == 8) &&
                uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                if (hex.Length == 6)
                {
                    // For #F0474A, v is 0xF0474A and the shifts give 0xF0, 0x47 and 0x4A.
                    color = new Color((int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
                }
                else
                {
                    // #RRGGBBAA: straight alpha in the markup, premultiplied for drawing.
                    color = Color.FromNonPremultiplied((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
                }
                return true;
            }
            // A value starting with # is not looked up as a name, and a failed parse leaves the
            // default colour.
            color = default;
            return false;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }
}
