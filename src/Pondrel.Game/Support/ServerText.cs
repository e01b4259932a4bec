namespace Pondrel.Game;

/// <summary>
/// Limits for text that comes from outside (the game server, the web lookups). A text over its limit
/// is refused rather than cut, since a cut list or name would be a different one; control characters
/// are dropped so nothing the server sends can move or hide what the game draws.
/// </summary>
public static class ServerText
{
    /// <summary>Names in lists and labels: the server cuts them to 32 characters.</summary>
    public const int MaxName = 32;
    /// <summary>One rank list: 100 pairs of a 32-character name and a figure, with room to spare.</summary>
    public const int MaxRankList = 16 * 1024;
    public const int MaxGuestNumber = 19;
    public const int MaxNews = 512;

    /// <summary>The text without control characters, or null when it is not text or longer than <paramref name="max"/>.</summary>
    public static string? Take(object? value, int max)
    {
        if (value is not string s || s.Length > max) return null;
        return s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;
    }

    /// <summary>A guest number: decimal digits only, sent as text or as a whole number that is not negative.</summary>
    public static string? GuestNumber(object? value)
    {
        if (value is long or int or short or byte && Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) is >= 0 and var n)
            return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Take(value, MaxGuestNumber) is { Length: > 0 } s && s.All(char.IsAsciiDigit) ? s : null;
    }
}
