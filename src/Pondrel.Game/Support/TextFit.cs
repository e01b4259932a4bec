using System.Text;

namespace Pondrel.Game;

/// <summary>
/// Fits a one-line text (a name, a province) to its box. The renderer sets a text that is too wide
/// smaller, but past a point it would be unreadable; a text that still would not fit at
/// <see cref="MinScale"/> of its size is cut and ends in "…".
/// </summary>
public static class TextFit
{
    public const float MinScale = 0.55f;
    private const string Ellipsis = "…";

    /// <summary>Widths in ems: wide (CJK, full-width) characters take one, the rest a conservative 0.6.</summary>
    public static float Ems(Rune r) => IsWide(r.Value) ? 1f : 0.6f;

    public static string Line(string text, float boxWidth, float fontSize)
    {
        float budget = boxWidth / (fontSize * MinScale);
        float total = 0;
        foreach (var r in text.EnumerateRunes()) total += Ems(r);
        if (total <= budget) return text;
        var sb = new StringBuilder();
        float used = Ems(new Rune('…'));
        foreach (var r in text.EnumerateRunes())
        {
            if (used + Ems(r) > budget) break;
            used += Ems(r);
            sb.Append(r.ToString());
        }
        return sb.ToString().TrimEnd() + Ellipsis;
    }

    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD
            or 0x2026;
}
