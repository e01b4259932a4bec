/*
 * Checks which font files a FontBook loads, in which order, and that it still delivers fonts when
 * the override path or the requested size is unusable. Tests build a book from the bundled folder
 * or from an override, then look at LoadedFiles, the log writer, or text widths taken through
 * FontMeasurer. Each book is disposed at the end of its test.
 */
using Pondrel.Desktop.Text;

namespace Pondrel.Desktop.Tests;

public class FontBookTests
{
    /// <summary>
    /// Finds the folder by looking for the CJK font file itself, so an existing folder without that
    /// font is passed over.
    /// </summary>
    private static string BundledDir()
    {
        // The fonts are copied next to the test binaries; fall back to the checkout's assets folder.
        if (File.Exists(Path.Combine(FontBook.DefaultDirectory, FontBook.Cjk)))
        {
            return FontBook.DefaultDirectory;
        }
        // Climbs from the test binaries towards the root; Parent is null there, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, FontBook.Cjk)))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("bundled fonts not found");
    }

    [Fact]
    public void Latin_font_comes_before_the_cjk_font()
    {
        using var fonts = new FontBook(BundledDir(), TextWriter.Null);
        // Compares the complete list, so an extra file or a swapped order fails too.
        Assert.Equal(new[] { FontBook.Regular, FontBook.Cjk }, fonts.LoadedFiles.Select(Path.GetFileName));
    }

    [Fact]
    public void Digits_latin_and_chinese_all_measure()
    {
        using var fonts = new FontBook(BundledDir(), TextWriter.Null);
        var m = new FontMeasurer(fonts.Get(24));
        Assert.True(m.Measure("1280") > 20);
        Assert.True(m.Measure("关卡") > 30);
        // The mixed string must be wider than its Chinese part alone, so the digits have to add
        // width as well.
        Assert.True(m.Measure("关卡1280") > m.Measure("关卡"));
        Assert.True(m.LineHeight >= 24);
        var bold = new FontMeasurer(fonts.Get(24, bold: true));
        Assert.True(bold.Measure("Score") > m.Measure("Score"), "bold Latin should come from the bold face");
    }

    [Fact]
    public void A_missing_override_is_reported_and_the_bundled_fonts_are_used()
    {
        var log = new StringWriter();
        // The fresh GUID makes the path one that doesn't exist, which triggers the "not found"
        // report.
        using var fonts = new FontBook(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N")), log);
        Assert.Contains("not found", log.ToString());
        Assert.Contains(FontBook.Cjk, fonts.LoadedFiles.Select(Path.GetFileName));
    }

    [Fact]
    public void A_font_file_override_comes_first_and_keeps_the_bundled_fallbacks()
    {
        string file = Path.Combine(BundledDir(), FontBook.Bold);
        using var fonts = new FontBook(file, TextWriter.Null);
        // The first entry must be the override's full path; the fallback below is matched by file
        // name only.
        Assert.Equal(file, fonts.LoadedFiles[0]);
        Assert.Contains(FontBook.Cjk, fonts.LoadedFiles.Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreadable_override_file_falls_back_instead_of_crashing()
    {
        string bogus = Path.Combine(Path.GetTempPath(), "broken-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(bogus, "not a font");
        try
        {
            var log = new StringWriter();
            using var fonts = new FontBook(bogus, log);
            Assert.Contains("could not load", log.ToString());
            // Measuring Chinese text shows that a working font is in use after the failed load,
            // not merely that the constructor returned.
            Assert.True(new FontMeasurer(fonts.Get(20)).Measure("关卡") > 0);
        }
        finally
        {
            File.Delete(bogus);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(100000f)]
    public void Odd_sizes_still_give_a_font(float size)
    {
        using var fonts = new FontBook(BundledDir(), TextWriter.Null);
        // NaN needs its own case because comparisons with it are false, so a simple minimum or
        // maximum check can let it through.
        Assert.NotNull(fonts.Get(size));
    }
}
