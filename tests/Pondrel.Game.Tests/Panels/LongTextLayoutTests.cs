/*
 * Tests text fitting at two levels: TextFit.Line by itself, then the menu's bars, score rows,
 * province line and account panel filled with extreme values. The layout tests put those values
 * into the hub, the player data or a rankings answer, open the panel or step a frame so that they
 * are shown, and then measure with FitsItsBox and NoneMeet. Both helpers work from RectTransform
 * rectangles, and text width comes from TextFit.Ems, so nothing is measured from drawn pixels.
 */
using System.Text;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests.Panels;

/// <summary>
/// The longest texts the server allows (32-character names and provinces, 10-digit figures) stay in
/// their boxes: boxes that share a line never meet, and a text is cut before it would have to be set
/// smaller than the renderer's readable size.
/// </summary>
public class LongTextLayoutTests
{
    private static readonly string LongName = new('长', 32);

    private static Rect Box(GameObject go) => go.GetComponent<RectTransform>()!.rect;

    /// <summary>
    /// Adds up widths by rune, not by char, so an emoji made of two UTF-16 units counts as one
    /// character.
    /// </summary>
    private static float Ems(string s) => s.EnumerateRunes().Sum(TextFit.Ems);

    /// <summary>The text as shown fits its box at the smallest size the game allows.</summary>
    private static void FitsItsBox(Text t)
    {
        // The width check below treats the text as a single line, so it means nothing for a text
        // that wraps.
        Assert.False(t.wrap, t.gameObject.name + " wraps");
        // Ems times font size is the full width, and MinScale shrinks it as far as is allowed. The
        // half unit absorbs rounding.
        Assert.True(Ems(t.text) * t.fontSize * TextFit.MinScale <= Box(t.gameObject).width + 0.5f,
            $"{t.gameObject.name}: \"{t.text}\" does not fit {Box(t.gameObject).width}");
    }

    private static void NoneMeet(params GameObject[] row)
    {
        for (int i = 0; i < row.Length; i++)
            for (int j = i + 1; j < row.Length; j++)
            {
                var (a, b) = (Box(row[i]), Box(row[j]));
                // Two boxes meet only if they overlap on both axes. The comparisons are strict, so
                // boxes that share an edge pass: with a ending at 10 and b starting at 10, b.x <
                // a.xMax is false.
                Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{row[i].name} meets {row[j].name}");
            }
    }

    [Theory]
    [InlineData("长长长长长长长长长长长长长长长长长长长长长长长长长长长长长长长长")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEF")]
    [InlineData("游客1234567890123456789")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void A_cut_line_fits_and_keeps_whole_characters(string text)
    {
        // At size 52 a box 360 wide has room for 360 / 52, about 6.9 ems, at full scale, and for
        // that divided by MinScale at the smallest. Each text above is longer than this and must
        // be cut.
        string cut = TextFit.Line(text, 360, 52);
        Assert.True(Ems(cut) * 52 * TextFit.MinScale <= 360);
        Assert.EndsWith("…", cut);
        // Drops the ellipsis, which is one char, and requires the rest to be an unchanged
        // beginning of the text.
        Assert.StartsWith(cut[..^1], text);
        // A surrogate left without its partner turns into a replacement character in UTF-8, so the
        // round trip returns a different string if an emoji was cut in half.
        Assert.True(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(cut)) == cut, "a character was split");
    }

    [Fact]
    public void A_text_that_fits_is_left_as_it_is()
    {
        Assert.Equal("小明-TapTap", TextFit.Line("小明-TapTap", 360, 52));
        Assert.Equal("", TextFit.Line("", 360, 52));
    }

    [Fact]
    public void The_information_bars_hold_a_long_name_and_ten_digit_figures_beside_the_plus()
    {
        using var g = PanelKit.Menu();
        GameData.instance!.nickName = LongName;
        // int.MaxValue is 2147483647, the widest positive figure an int can hold.
        GameAssets.PlayerData.diamond = int.MaxValue;
        GameAssets.PlayerData.vigour = int.MaxValue;
        g.Frames(1);
        CheckShownBars(g);
        PanelKit.Press(g, "DungenModeButton");
        g.Frames(1);
        CheckShownBars(g);
    }

    /// <summary>
    /// Looks only at bars that are active in the scene, so it is called again after the mode
    /// button, when other bars may be showing.
    /// </summary>
    private static void CheckShownBars(GameFixture g)
    {
        foreach (var info in g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<MenuInfo>()).Where(m => m is not null && m.gameObject.activeInHierarchy))
        {
            var bar = info!.gameObject;
            FitsItsBox(info.nameText!);
            Assert.Equal(int.MaxValue.ToString(), info.coinText!.text);
            Assert.Equal(int.MaxValue.ToString(), info.vigourText!.text);
            var shared = new List<GameObject> { info.nameText!.gameObject, info.starText!.gameObject, info.coinText.gameObject, info.vigourText.gameObject };
            // A bar without this button is checked with its texts alone.
            if (bar.transform.Find("AddVigourButton") is { } plus) shared.Add(plus.gameObject);
            NoneMeet(shared.ToArray());
            NoneMeet(info.statusText!.gameObject, info.retryButton!);
        }
    }

    [Fact]
    public void Score_rows_keep_a_long_name_off_the_best_score_and_the_province_stays_on_its_line()
    {
        using var g = PanelKit.Menu();
        GameData.instance!.province = new string('省', 32);
        // The score list is one flat string of name and score pairs, each value followed by a
        // comma. Five repeats give five rows.
        PanelKit.Rankings(total: "", score: string.Concat(Enumerable.Repeat(LongName + ",2147483647,", 5)), province: "");
        var panel = PanelKit.Open(g, "RankButton", "RankPanel");
        // Inactive rows are searched too, so the filter picks out the score list: rows with a best
        // score, without a star count, and with a name from the answer above.
        var rows = panel.GetComponentsInChildren<RankList>(true).Where(r => r.maxScoreText is not null && r.starNumText is null && r.nameText!.text.StartsWith('长')).ToList();
        Assert.Equal(5, rows.Count);
        foreach (var r in rows)
        {
            FitsItsBox(r.nameText!);
            NoneMeet(r.nameText!.gameObject, r.maxScoreText!.gameObject);
        }

        var name = PanelKit.Get<Text>(g, "ProvinceName");
        PanelKit.Get<Toggle>(g, "ProvinceTab").Press();
        g.Frames(1);
        Assert.True(name.gameObject.activeInHierarchy);
        FitsItsBox(name);
        // The province may have been cut to fit, so only its beginning is compared.
        Assert.StartsWith("省省省", name.text);
    }

    [Fact]
    public void The_account_panel_keeps_a_long_name_on_its_line()
    {
        using var g = PanelKit.Menu();
        GameData.instance!.nickName = LongName;
        PanelKit.Open(g, "AccountButton", "AccountPanel");
        g.Frames(1);
        var panel = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<AccountPanel>()).First(p => p is not null)!;
        FitsItsBox(panel.nameText!);
    }
}
