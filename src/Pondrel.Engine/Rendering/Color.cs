/*
 * Represents a colour as four floats, with named constants, byte conversion and a parser for text
 * tags. TryParse handles hex digits itself and looks other words up without regard to case,
 * building most results through FromBytes. Nothing clamps the components, so callers keep them in
 * range.
 */
using System.Globalization;

namespace Pondrel.Engine;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Parses "red", "#RRGGBB" or "#RRGGBBAA" as rich-text colour tags write them.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Failed parses leave white in the out value, so a caller that ignores the result still
        // gets a visible colour.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        // Quotes are stripped after outer spaces, so a quoted attribute value such as "red" parses
        // like the bare word.
        text = text.Trim().Trim('"');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits carry no alpha, so they are shifted up and made opaque: FF8000
                // becomes FF8000FF, and both lengths then unpack alike.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = FromBytes((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
                return true;
            }
            return false;
        }
        switch (text.ToLowerInvariant())
        {
            case "red": color = red; return true;
            // Tag names do not all match the constants above: this green is (0, 128, 0), half as
            // bright as Color.green, and yellow below differs too.
            case "green": color = FromBytes(0, 128, 0); return true;
            case "blue": color = blue; return true;
            case "yellow": color = FromBytes(255, 255, 0); return true;
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "grey":
            case "gray": color = gray; return true;
            case "cyan": color = FromBytes(0, 255, 255); return true;
            case "magenta": color = FromBytes(255, 0, 255); return true;
            case "purple": color = FromBytes(128, 0, 128); return true;
            default: return false;
        }
    }
}
