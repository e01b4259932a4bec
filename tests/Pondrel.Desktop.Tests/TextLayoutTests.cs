using Microsoft.Xna.Framework;
using Pondrel.Desktop.Text;

namespace Pondrel.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>CJK characters are 20 px wide, everything else 10 px; lines are 24 px.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Measure(string text) => text.Sum(ch => ch >= 0x2E80 ? 20f : 10f);

        public float LineHeight => 24f;
    }

    private static readonly FixedMeasurer M = new();

    private static string[] Lines(string text, float width) =>
        TextLayout.Layout(RichText.Parse(text), M, width).Select(l => l.Text).ToArray();

    public static TheoryData<string, float, string[]> Cases() => new()
    {
        // Chinese breaks between any two characters.
        { "一二三四五", 50, new[] { "一二", "三四", "五" } },
        // Latin breaks at spaces; the space that wraps is dropped, not carried to the next line.
        { "hello world foo", 110, new[] { "hello world", "foo" } },
        { "hello world foo", 100, new[] { "hello", "world foo" } },
        // A word wider than the line is cut by character.
        { "abcdefghij", 40, new[] { "abcd", "efgh", "ij" } },
        // Closing punctuation never starts a line; opening punctuation never ends one.
        { "一二三。", 60, new[] { "一二", "三。" } },
        { "一二「三」", 60, new[] { "一二", "「三」" } },
        // Mixed scripts: a number stays whole.
        { "得分12345分", 80, new[] { "得分", "12345分" } },
        { "a\nb", 500, new[] { "a", "b" } },
        { "a\n\nb", 500, new[] { "a", "", "b" } },
        { "短", 0, new[] { "短" } },
        { "一二三四五六七八九十", 0, new[] { "一二三四五六七八九十" } },
        // Narrower than one character: one character per line, never an endless loop.
        { "一二三", 5, new[] { "一", "二", "三" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Theory]
    [InlineData("一二三四五六七", 45)]
    [InlineData("The quick brown fox 跳过 lazy 狗。", 75)]
    [InlineData("<color=red>红色</color>和<color=blue>蓝色</color>的气球", 50)]
    public void Lines_fit_and_no_text_is_lost(string text, float width)
    {
        var lines = TextLayout.Layout(RichText.Parse(text), M, width);
        Assert.All(lines, l => Assert.True(l.Width <= width || l.Text.Length == 1, $"'{l.Text}' is {l.Width} wide"));
        string joined = string.Concat(lines.Select(l => l.Text));
        Assert.Equal(RichText.Strip(text).Replace(" ", ""), joined.Replace(" ", ""));
    }

    [Fact]
    public void Colours_survive_wrapping_and_runs_are_placed_side_by_side()
    {
        var lines = TextLayout.Layout(RichText.Parse("<color=red>一二三</color>四"), M, 40);
        Assert.Equal(2, lines.Count);
        var red = lines[0].Runs.Single();
        Assert.Equal("一二", red.Text);
        Assert.NotNull(red.Color);

        var second = lines[1].Runs;
        Assert.Equal(2, second.Count);
        Assert.Equal(("三", red.Color, 0f), (second[0].Text, second[0].Color, second[0].X));
        Assert.Equal(("四", (Color?)null, 20f), (second[1].Text, second[1].Color, second[1].X));
        Assert.Equal(40f, lines[1].Width);
    }

    [Fact]
    public void Size_counts_widest_line_and_line_height()
    {
        var lines = TextLayout.Layout(RichText.Parse("一二三\n一"), M, 0);
        Assert.Equal(new Vector2(60, 48), TextLayout.Size(lines, M));
        Assert.Equal(new Vector2(60, 72), TextLayout.Size(lines, M, 1.5f));
    }

    [Fact]
    public void Empty_text_has_no_lines()
    {
        Assert.Empty(TextLayout.Layout(RichText.Parse(""), M, 100));
        Assert.Equal(Vector2.Zero, TextLayout.Size(Array.Empty<TextLine>(), M));
    }
}
