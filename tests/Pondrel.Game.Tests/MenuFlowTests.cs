using System.Net;
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Server;
using Xunit;

namespace Pondrel.Game.Tests;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>The whole sequence a new player goes through: login, records, a level, the commit, the rank lists.</summary>
public sealed class MenuFlowTests : IAsyncLifetime
{
    private LoopbackServer _loopback = null!;
    private GameServer _server => _loopback.Server;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync(verify: true);

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    /// <summary>
    /// Finds the first active object of that name and takes the component from it or its children.
    /// A button on a hidden panel is not found and the lookup throws, so the right panel has to be
    /// open before a press.
    /// </summary>
    private static T Named<T>(GameFixture g, string name) where T : class
        => g.Runtime.Scenes.AllObjects().First(o => o.name == name && o.activeInHierarchy).GetComponentInChildren<T>()!;

    [Fact]
    public void A_new_player_signs_in_as_guest_plays_level_one_and_is_ranked()
    {
        using var g = new GameFixture(_server.GameEndPoint.Port);
        g.Load("Start");
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.logInPanel!.activeSelf && g.Runtime.Log.Contains("响应id：0")), "the login answer never came");
        Assert.False(hub.menuPanel!.activeSelf);

        Named<Button>(g, "GuestButton").Press();
        Assert.True(g.Pump(() => hub.menuPanel!.activeSelf && hub.nickName.StartsWith("游客")), "the menu did not open");
        int vigour = GameAssets.PlayerData.vigour;

        Named<Button>(g, "DungenModeButton").Press();
        g.Frames(1);
        Named<Button>(g, "Level1").Press();
        g.Frames(2);
        Assert.Equal("Scene1", g.Runtime.Scenes.Active.name);
        Assert.Equal(vigour - 1, GameAssets.PlayerData.vigour);

        g.CloseTutorial();
        g.ShootTowards(0, 12);
        var shooter = ShootManager.instance!;
        Assert.True(g.RunUntil(() => shooter.resultPanel!.activeSelf, 8f));
        // The clear's receipt is replayed after the commit is answered; the game asks for the lists again meanwhile.
        Assert.True(g.PumpRealTime(() => hub.totalRank.StartsWith(hub.nickName + ",3000000000000,"), 20f), "the clear was not verified and ranked");
        Assert.Equal(1, _server.Verification!.Verified);
        Assert.Equal(1, hub.selfRankNumInTotalRank);

        Named<Button>(g, "Menu").Press();
        g.Frames(2);
        Assert.Equal("Start", g.Runtime.Scenes.Active.name);
        Assert.Same(hub, GameData.instance);
        Assert.True(hub.menuPanel!.activeSelf, "a signed-in player returns to the menu");
        // Back on the level's page, its button showing the stars; then back to the start panel for the lists.
        var level1 = Named<SceneButtonShow>(g, "Level1");
        Assert.Equal(new[] { "star_on", "star_on", "star_on" }, new[] { level1.star1!, level1.star2!, level1.star3! }.Select(s => s.sprite!.name));
        Named<Button>(g, "BackToStart").Press();
        g.Frames(1);
        Named<Button>(g, "RankButton").Press();
        g.Frames(1);
        var rank = Named<Rank>(g, "RankPanel");
        Assert.Equal((hub.nickName, "总星数：3"), (rank.num1!.nameText!.text, rank.num1.starNumText!.text));
        Assert.Equal("1", rank.selfRankText!.text);
    }
}
