/*
 * Drives GameData through a headless game and checks chapter pages, the star total, the single-hub
 * rule, the start panels, the guest id file and achievement flags. Each test makes its own
 * GameFixture, which clears the class-wide instances and resets the records, so nothing carries
 * over. GameData.instance is null until a scene is loaded, so tests that use the hub object load
 * Scene1 first; the star total needs only the records.
 */
using Pondrel.Engine;
using Pondrel.Game.Content;
using Xunit;

namespace Pondrel.Game.Tests;

public class HubTests
{
    /// <summary>
    /// The rows sit on the page edges: 5 and 6 split pages 1 and 2, 15 and 16 split 3 and 4, 30 and
    /// 31 split 5 and 6. Pages differ in size, as 21 and 30 share page 5. Zero and negative levels
    /// land on page 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)] [InlineData(0, 1)] [InlineData(5, 1)] [InlineData(6, 2)] [InlineData(10, 2)]
    [InlineData(15, 3)] [InlineData(16, 4)] [InlineData(21, 5)] [InlineData(30, 5)] [InlineData(31, 6)]
    [InlineData(41, 7)] [InlineData(50, 7)]
    public void SetPageNum_maps_levels_to_chapter_pages(int level, int page)
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        GameData.setPageNum(level);
        Assert.Equal(page, GameData.getPageNum());
    }

    [Fact]
    public void SetPageNum_above_fifty_keeps_the_page()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        // Level 17 sets page 4, so a reset to 1 or a clamp to 7 on the next call would show.
        GameData.setPageNum(17);
        GameData.setPageNum(51);
        Assert.Equal(4, GameData.getPageNum());
    }

    [Fact]
    public void Star_total_adds_only_entries_of_one_or_more()
    {
        using var g = new GameFixture();
        Assert.Equal(0, GameData.GetStarNum());
        var s = GameAssets.SceneRecord.scenesState;
        Array.Fill(s, -1);
        Assert.Equal(0, GameData.GetStarNum());
        // 3 + 0 + 2 + 1 + 3 gives 9; the entries still at -1 must not pull the total down.
        s[0] = 3; s[1] = 0; s[2] = 2; s[10] = 1; s[49] = 3;
        Assert.Equal(9, GameData.GetStarNum());
    }

    [Fact]
    public void A_second_hub_removes_itself_and_leaves_the_first_in_charge()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        var first = GameData.instance!;
        // Distinctive values, so a second hub that overwrote the first one's state would be
        // noticed.
        first.choose1 = 2; first.choose2 = 4; first.pageNum = 3; first.newsText = "今日新闻";
        string account = first.Account;
        Assert.False(string.IsNullOrEmpty(account));

        g.Runtime.Build(() => Hub.Build());
        g.Frames(1);
        Assert.Same(first, GameData.instance);
        Assert.Equal((2, 4, 3, "今日新闻", account), (first.choose1, first.choose2, first.pageNum, first.newsText, first.Account));
        Assert.Single(g.Runtime.Scenes.AllObjects(), o => o.GetComponent<GameData>() is not null);

        g.Load("Scene2");
        Assert.Same(first, GameData.instance);
        Assert.True(first.IsAlive);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void ChangeStartPanel_shows_the_menu_only_for_one(int which, bool menuShown)
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        var hub = GameData.instance!;
        hub.menuPanel = new GameObject("menu");
        hub.logInPanel = new GameObject("login");
        hub.ChangeStartPanel(which);
        Assert.Equal(menuShown, hub.menuPanel.activeSelf);
        Assert.Equal(!menuShown, hub.logInPanel.activeSelf);
    }

    [Fact]
    public void The_guest_id_is_kept_in_the_account_file_and_reused()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        var path = Path.Combine(g.DataDir, "account.txt");
        var id = File.ReadAllText(path);
        Assert.Equal(id, GameData.instance!.Account);
        Assert.True(id.Length > 32, "the id must carry a long random part");

        // A repeated call must return the stored id rather than generate another.
        GameData.instance.TouristAccount();
        Assert.Equal(id, GameData.instance.Account);
    }

    [Fact]
    public void Unlocking_an_achievement_sets_its_flag_once()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        GameData.UnLockAchievement(4);
        GameData.UnLockAchievement(4);
        Assert.True(GameAssets.PlayerData.isFinishAchievement[4]);
        // The flag looks the same after one call or two; only the single log line shows that the
        // repeat did nothing.
        Assert.Single(g.Runtime.Log.Recent, l => l == "解锁成就：4");
    }
}
