using System.Globalization;

namespace Pondrel.Game;

/// <summary>The two ways the menus write a figure, the same on every device whatever its language settings.</summary>
public static class NumberText
{
    /// <summary>The general form with up to 15 significant digits: 37, not 37.0; 430.5 stays 430.5.</summary>
    public static string Plain(double value) => NoNegativeZero(value).ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Rounded to a whole number, halves away from zero (2.5 shows 3).</summary>
    public static string Whole(double value)
        => NoNegativeZero(Math.Round(value, MidpointRounding.AwayFromZero)).ToString("F0", CultureInfo.InvariantCulture);

    // A tiny negative value rounds to −0, which would print as "-0".
    private static double NoNegativeZero(double value) => value == 0 ? 0 : value;
}
