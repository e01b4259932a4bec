/*
 * Plays a returning player's start, in which the level pages are open before the account's records
 * have come in. One test runs the game twice against a loopback server: the first run registers
 * and commits a record, the second signs in with the same account and watches the grid change when
 * the answer arrives. The other test hands the records' answer to the game itself, to check which
 * page is then chosen.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;
using static Pondrel.Game.Tests.Menu.MenuKit;

namespace Pondrel.Game.Tests.Menu;

/// <summary>A returning player's level grid: the records come from the server after the menu has opened.</summary>
public sealed class ReturningPlayerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test and awaits InitializeAsync first, so every test
    /// has its own server and this field is set before a test body reads it.
    /// </summary>
    private LoopbackServer _loopback = null!;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    /// <summary>
    /// Reads what a level button shows: "locked" when its unlock panel is off, otherwise one entry
    /// per star, which is the sprite's name, or "none" when the star object is hidden.
    /// </summary>
    private static string[] Faces(GameFixture g, int level)
    {
        var b = g.Runtime.Scenes.AllObjects().First(o => o.name == "Level" + level).GetComponent<SceneButtonShow>()!;
        if (!b.unlockPanel!.activeSelf) return new[] { "locked" };
        return new[] { b.star1!, b.star2!, b.star3! }.Select(s => s.gameObject.activeSelf ? s.sprite!.name : "none").ToArray();
    }

    [Fact]
    public void The_grid_shows_the_server_s_records_as_soon_as_they_arrive()
    {
        string account;
        using (var g = new GameFixture(_loopback.Port))
        {
            g.Load("Start");
            var hub = GameData.instance!;
            Assert.True(g.Pump(() => hub.Connection.IsConnected));
            GameData.AccountRegister();
            Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.StartsWith("游客")), "registration did not finish");
            States(3, 2, 0);
            _loopback.Server.Vouch(hub.Account, 0);
            GameData.CommitToServer();
            // Being ranked first shows that the commit was answered; ending the run earlier could
            // lose the record the second run depends on.
            Assert.True(g.Pump(() => hub.selfRankNumInScoreRank == 1), "the commit was not answered");
            account = hub.Account;
        }

        // The next start of the game: the level panel is open before the server has answered.
        using (var g = new GameFixture(_loopback.Port))
        {
            // The account is written before the scene loads, so this run signs in as the one
            // registered above.
            File.WriteAllText(Path.Combine(g.DataDir, "account.txt"), account);
            g.Load("Start");
            GameData.instance!.ChangeStartPanel(1);
            g.Frames(1);
            Levels(g);
            // Until the records are in, the grid shows no first-run locks or stars, and a press says why.
            Assert.Equal(new[] { "none", "none", "none" }, Faces(g, 1));
            Assert.Equal(new[] { "none", "none", "none" }, Faces(g, 2));
            Assert.Equal("累计星数：…", MainUIManager.instance!.showStarNumText!.text);
            var one = g.Runtime.Scenes.AllObjects().First(o => o.name == "Level1").GetComponent<SceneButtonShow>()!;
            one.enterGame();
            Assert.Equal(GameData.RecordsWaitText, MainUIManager.instance.tips!.text);
            Assert.True(MainUIManager.instance.tips.gameObject.activeInHierarchy);
            g.Frames(1);
            Assert.Equal("Start", SceneManager.GetActiveScene().name);

            // Level 1's state becoming 3 marks the arrival of the records; the frame after it lets
            // the buttons take the new states.
            Assert.True(g.Pump(() => GameAssets.SceneRecord.scenesState[0] == 3), "the records never came");
            g.Frames(1);
            Assert.Equal(new[] { "star_on", "star_on", "star_on" }, Faces(g, 1));
            Assert.Equal(new[] { "star_on", "star_on", "star_off" }, Faces(g, 2));
            Assert.Equal(new[] { "star_off", "star_off", "star_off" }, Faces(g, 3));
            Assert.Equal(new[] { "locked" }, Faces(g, 4));
            Assert.Equal("累计星数：5", MainUIManager.instance!.showStarNumText!.text);
        }
    }

    [Fact]
    public void Records_that_arrive_before_any_page_turn_also_choose_the_starting_page_again()
    {
        using var g = StartAwaitingRecords();
        var m = Levels(g);
        Assert.Equal(1, m.showChapterNum);
        var states = SceneRecord.FirstRun();
        // Level 5 is cleared with 15 stars in all, above the ten needed, and level 6 is not
        // cleared, so page 2 is the first still closed.
        new[] { 3, 3, 3, 3, 3, 0 }.CopyTo(states, 0);
        GameFixture.Answer(3, new ReceiveResponse
        {
            returnCode = 0,
            parameters = { [0] = RecordJson.ToJson(new SceneRecord { scenesState = states }), [1] = RecordJson.ToJson(new PlayerData()), [2] = "7" },
        });
        g.Frames(1);
        Assert.Equal(2, m.showChapterNum);
        Assert.Equal(new[] { "Page2" }, m.chapterPages.Where(p => p!.activeSelf).Select(p => p!.name));
        Assert.True(Visible(g, "PreButton"));
    }
}
