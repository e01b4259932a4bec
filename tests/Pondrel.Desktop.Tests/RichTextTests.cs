/*
 * Checks RichText by parsing markup into coloured runs, reading a colour on its own, and stripping
 * markup down to plain text. The table cases turn each parsed run back into a "text|colour" string
 * through Name, so a wrong split, a wrong colour or two neighbours left unmerged shows up as a
 * difference between string arrays.
 */
using Microsoft.Xna.Framework;
using Pondrel.Desktop.Text;

namespace Pondrel.Desktop.Tests;

public class RichTextTests
{
    /// <summary>
    /// Falls back to default when the name is not recognised, because throwing here would fail the
    /// type's initialiser and with it each test in the class.
    /// </summary>
    private static readonly Color Red = RichText.TryParseColor("red", out var c) ? c : default;
    private static readonly Color Blue = RichText.TryParseColor("blue", out var c2) ? c2 : default;

    // Each case: markup, then the expected runs as "text|colour" with "-" for the default colour.
    public static TheoryData<string, string[]> Cases() => new()
    {
        { "你好", new[] { "你好|-" } },
        { "<color=red>红</color>色", new[] { "红|red", "色|-" } },
        { "得分<color=#00FF00>100</color>分", new[] { "得分|-", "100|#00FF00", "分|-" } },
        { "<color=red>a<color=blue>b</color>c</color>d", new[] { "a|red", "b|blue", "c|red", "d|-" } },
        { "<color=red>没有结尾", new[] { "没有结尾|red" } },
        { "<color=red>a</color><color=red>b</color>", new[] { "ab|red" } },
        { "<color=RED>大写</color>", new[] { "大写|red" } },
        { "<color=red></color>", Array.Empty<string>() },
        { "", Array.Empty<string>() },
        // Anything not understood is shown as written.
        { "<b>粗</b>", new[] { "<b>粗</b>|-" } },
        { "<color=zzz>x</color>", new[] { "<color=zzz>x</color>|-" } },
        { "<color=#12345>x</color>", new[] { "<color=#12345>x</color>|-" } },
        { "<color=#GGGGGG>x", new[] { "<color=#GGGGGG>x|-" } },
        { "<color=red", new[] { "<color=red|-" } },
        { "</color>孤立", new[] { "</color>孤立|-" } },
        { "a<b", new[] { "a<b|-" } },
        { "<color=<color=red>x", new[] { "<color=|-", "x|red" } },
        { "<color=red>x</color></color>", new[] { "x|red", "</color>|-" } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0|-" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_markup(string markup, string[] expected)
    {
        var runs = RichText.Parse(markup).Select(r => $"{r.Text}|{Name(r.Color)}").ToArray();
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Hex_with_alpha_is_premultiplied()
    {
        Assert.True(RichText.TryParseColor("#FF000080", out var c));
        Assert.Equal(128, c.A);
        // Alpha 0x80 is 128, so full red scaled by it is 255 * 128 / 255 = 128; the range leaves
        // two steps either way for rounding.
        Assert.InRange((int)c.R, 126, 130);
    }

    [Fact]
    public void Strip_gives_the_text_the_player_reads()
    {
        Assert.Equal("击破全部气球！", RichText.Strip("击破<color=red>全部</color>气球！"));
        Assert.Equal("<i>x", RichText.Strip("<i>x"));
        Assert.Equal("", RichText.Strip(null));
    }

    /// <summary>
    /// Null means the run carries no colour of its own. Colours other than the two named ones print
    /// as upper-case hex without alpha, so the table must write them that way, as in "#00FF00".
    /// </summary>
    private static string Name(Color? c) =>
        c is null ? "-" : c == Red ? "red" : c == Blue ? "blue" : $"#{c.Value.R:X2}{c.Value.G:X2}{c.Value.B:X2}";
}
