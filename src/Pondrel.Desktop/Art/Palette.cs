/*
 * Holds fixed colours, built once when the class is first used: four-tone sets, single colours and
 * a named balloon list. The entries are straight-alpha values and opaque, so translucency has to
 * come from the caller, through Fade, WithAlpha or a drawing opacity.
 */
namespace Pondrel.Desktop.Art;

/// <summary>The game's shared colours, kept in one place so every piece agrees.</summary>
internal static class Palette
{
    /// <summary>
    /// Arguments follow the order of Tones: face, light, dark, line. Swapping two still compiles
    /// but changes the shading.
    /// </summary>
    public static readonly Tones Teal = new(Rgba.Hex(0x3FA9A3), Rgba.Hex(0x9BE3D8), Rgba.Hex(0x2A7F85), Rgba.Hex(0x1D5560));
    public static readonly Tones Orange = new(Rgba.Hex(0xF7993A), Rgba.Hex(0xFFD693), Rgba.Hex(0xD06A1C), Rgba.Hex(0x8A4313));
    public static readonly Tones Blue = new(Rgba.Hex(0x3C9DF2), Rgba.Hex(0x9AD2FF), Rgba.Hex(0x2368B8), Rgba.Hex(0x1A4C88));
    public static readonly Tones Green = new(Rgba.Hex(0x3CC46B), Rgba.Hex(0xA5EFB9), Rgba.Hex(0x24914A), Rgba.Hex(0x186A35));
    public static readonly Tones Red = new(Rgba.Hex(0xEF5350), Rgba.Hex(0xFFAAA5), Rgba.Hex(0xB8322F), Rgba.Hex(0x852020));
    public static readonly Tones Cyan = new(Rgba.Hex(0x00C8B9), Rgba.Hex(0x8FF0E6), Rgba.Hex(0x00958A), Rgba.Hex(0x006A62));
    public static readonly Tones Grey = new(Rgba.Hex(0xA4ADB9), Rgba.Hex(0xDCE2E9), Rgba.Hex(0x78828F), Rgba.Hex(0x56606C));

    public static readonly Rgba Outline = Rgba.Hex(0x3A3340);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC53D);
    public static readonly Rgba GoldLight = Rgba.Hex(0xFFEB8A);
    public static readonly Rgba GoldDark = Rgba.Hex(0xD98A0B);
    public static readonly Rgba GoldLine = Rgba.Hex(0xA8660A);
    public static readonly Rgba Metal = Rgba.Hex(0xB9C3CF);
    public static readonly Rgba MetalDark = Rgba.Hex(0x6B7685);
    public static readonly Rgba Wood = Rgba.Hex(0xC98B4E);
    public static readonly Rgba WoodDark = Rgba.Hex(0x8A5528);
    public static readonly Rgba WoodLine = Rgba.Hex(0x6A3E1C);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF8EA);
    /// <summary>
    /// Given as fractions rather than hex; it is a dark violet, since blue is the largest channel.
    /// </summary>
    public static readonly Rgba Shadow = new(0.08f, 0.06f, 0.12f, 1f);

    /// <summary>
    /// Only the array reference is readonly; its elements can still be overwritten, which would
    /// change the colours for every user.
    /// </summary>
    public static readonly (string Name, Rgba Color)[] Balloons =
    {
        ("red", Rgba.Hex(0xF0474A)),
        ("blue", Rgba.Hex(0x3D8EF5)),
        ("green", Rgba.Hex(0x3CC65E)),
        ("yellow", Rgba.Hex(0xFFCC1F)),
        ("purple", Rgba.Hex(0xA25CF2)),
    };
}
