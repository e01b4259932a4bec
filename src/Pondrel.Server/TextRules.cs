using System.Globalization;
using System.Text;

namespace Pondrel.Server;

/// <summary>Limits and clean-up of what players send, so that stored text can never break a rank list.</summary>
public static class TextRules
{
    public const int MaxAccountLength = 128;
    public const int MaxNicknameLength = 32;
    public const int MaxProvinceLength = 32;
    public const int MaxGiftCodeLength = 64;
    public const int MaxRecordBytes = 64 * 1024;

    /// <summary>Largest magnitude a ranking figure may have: above 2^53 a double no longer holds every whole number.</summary>
    public const double MaxFigure = 9_007_199_254_740_992d;

    /// <summary>An account id is usable when it is not empty, not oversized and free of control characters.</summary>
    public static bool IsValidAccount(string? account)
    {
        if (string.IsNullOrEmpty(account) || account.Length > MaxAccountLength)
            return false;
        foreach (char c in account)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Nickname as it is stored and listed: no control characters, ',' (the list separator) replaced by the
    /// full-width '，', at most <see cref="MaxNicknameLength"/> characters, never cut inside a surrogate pair.
    /// </summary>
    public static string CleanName(string? text, int maxLength = MaxNicknameLength)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        for (int i = 0; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (sb.Length + 2 > maxLength)
                        break;
                    sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue; // a lone half cannot be shown
            }
            if (char.IsLowSurrogate(c))
                continue; // a lone half cannot be shown
            sb.Append(c == ',' ? '，' : c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>The name a rank list shows: the player's own, or "游客" + the account number when it has none.</summary>
    public static string ListedName(string nickname, long accountNumber) =>
        nickname.Length > 0 ? nickname : "游客" + accountNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>An exception as one log line: its type and message, no stack trace.</summary>
    public static string OneLine(Exception ex) => ex.GetType().Name + ": " + OneLine(ex.Message);

    public static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>A whole number in plain decimal digits (no exponent, no decimals, no group separators).</summary>
    public static string FormatWhole(double value)
    {
        if (value == 0 || double.IsNaN(value))
            return "0";
        return Math.Round(value).ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>A ranking figure from the wire: a finite whole number small enough to be held exactly.</summary>
    public static bool IsValidFigure(double value) =>
        double.IsFinite(value) && Math.Abs(value) <= MaxFigure && Math.Floor(value) == value;
}
