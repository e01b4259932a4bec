using Pondrel.Game.Content.ScoreMode;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.ScoreMode;

/// <summary>A whole score run against the real server: real drags, the continue video, the end panel and what the server kept.</summary>
public class WholeRunTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(verify: true);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static PlayerData Player => GameAssets.PlayerData;

    [Fact]
    public void A_run_entered_from_the_start_panel_and_played_by_drags_ends_on_the_end_panel_and_the_server_keeps_its_coins_and_best()
    {
        string account;
        int score, coins, vigour;
        using (var g = new GameFixture(_server.Port))
        {
            g.Load("Start");
            var hub = GameData.instance!;
            Assert.True(g.Pump(() => hub.logInPanel!.activeSelf && g.Runtime.Log.Contains("响应id：0")), "the login answer never came");
            Press(g, "GuestButton");
            Assert.True(g.Pump(() => hub.menuPanel!.activeSelf && hub.nickName.StartsWith("游客")), "the menu did not open");
            account = hub.Account;
            // Fifteen stars open score mode.
            for (int i = 0; i < 5; i++) GameAssets.SceneRecord.scenesState[i] = 3;
            Player.diamond = 40;
            _server.Server.Vouch(account, 40, best: 0);
            vigour = Player.vigour;
            g.Frames(2);
            Press(g, "ScoreModeButton");
            g.Frames(2);
            Assert.Equal(BallSceneBuilder.SceneName, g.Runtime.Scenes.Active.name);
            Assert.Equal(vigour - 5, Player.vigour);
            g.Frames(40);   // the video the continue offer plays is loaded by now

            var player = new ScriptedPlayer(g, seed: 3);
            Assert.True(player.PlayToTheEnd(), "the run never ended");
            Assert.True(player.Continued, "the continue offer was never taken");
            Assert.True(player.Shots >= BallSceneBuilder.StartBullets + 10);
            score = ShootManager.instance!.scoreInBallScene;
            coins = score / 100;
            g.Frames(2);
            Assert.Equal(score.ToString(), g.TextOf("FinalScore"));
            Assert.Equal(coins.ToString(), g.TextOf("CoinNum"));
            Assert.Equal(40 + coins, Player.diamond);
            Assert.Equal(score, Player.maxScore);
            Assert.Equal(coins >= 1, Player.isFinishAchievement[4]);
            // The run was seeded by the server and its receipt replayed: its score is listed a moment later.
            // (Asked for again now and then: on a loaded machine the replay, queued behind other tests' work, may take longer than the game's own asks.)
            var asked = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(g.PumpRealTime(() =>
            {
                if (asked.Elapsed > TimeSpan.FromSeconds(5)) { GameData.GetRankData(); asked.Restart(); }
                return hub.selfRankNumInScoreRank == 1 && hub.scoreRank.StartsWith(hub.nickName + "," + score + ",");
            }, 300f),
                $"the run was not listed: \"{hub.scoreRank}\"; the verifier: {_server.Server.Verification?.Verified} verified, " +
                $"{_server.Server.Verification?.Refused} refused, {_server.Server.Verification?.Skipped} skipped");

            Press(g, "Menu");
            Assert.True(g.RunUntil(() => g.Runtime.Scenes.Active.name == "Start", 5f), "the menu never came back");
            Assert.Equal(0, GameData.GetWhichPanel());
            Assert.True(g.RunUntil(() => Shown(g, "ScoreModeButton") is not null, 3f), "the menu did not open on its start panel");
        }

        // The same device later: the server brings back what the run earned.
        using (var g = new GameFixture(_server.Port))
        {
            File.WriteAllText(Path.Combine(g.DataDir, "account.txt"), account);
            g.Load(BallSceneBuilder.SceneName);
            Assert.True(g.Pump(() => GameData.instance!.Connection.IsConnected, 15f));
            GameData.LogIn();
            Assert.True(g.Pump(() => Player.maxScore == score), "the best score was not stored");
            Assert.Equal(40 + coins, Player.diamond);
            Assert.Equal(Math.Min(coins, 100), Player.obtainGoldInScore);
            Assert.Equal(vigour - 5, Player.vigour);
            // The achievement flags were set after the run's commit: they travel with the next one. (How far
            // the scripted run gets is not the same in every test run, so a run below 100 points skips this.)
            if (coins >= 1) Assert.False(Player.isFinishAchievement[4]);
        }
    }
}
