using Pondrel.Net;

namespace Pondrel.Game.Tests.Verification;

/// <summary>
/// A commit the server cannot account for: coins beyond its ledger are taken down to what it accounts for and the
/// rest is saved; impossible records are kept in the game and not sent again. Either way the player is told.
/// </summary>
public sealed class CoinRefusalTests : IAsyncLifetime
{
    private LoopbackServer _loopback = null!;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    private GameFixture SignedIn()
    {
        var g = new GameFixture(_loopback.Port);
        g.Load("Scene1");
        Assert.True(g.Pump(() => GameData.instance!.Connection.IsConnected, 15f));
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        return g;
    }

    private Pondrel.Server.Storage.AccountRecords Stored(string account)
    {
        var store = _loopback.Server.Store;
        return store.LoadRecordsAsync(store.FindAccountAsync(account).GetAwaiter().GetResult()!).GetAwaiter().GetResult()!;
    }

    [Fact]
    public void Coins_the_server_cannot_account_for_are_taken_down_and_the_rest_is_saved()
    {
        using var g = SignedIn();
        var hub = GameData.instance!;
        _loopback.Server.Vouch(hub.Account, 30, best: 0);
        GameAssets.SceneRecord.scenesState[0] = 3;
        GameAssets.SceneRecord.scenesState[1] = 0;
        GameAssets.PlayerData.diamond = 75;   // 45 of them from nowhere the server knows
        GameData.CommitToServer();

        Assert.True(g.Pump(() => Stored(hub.Account).PlayerData.Contains("\"diamond\":30")), "the rest was not saved");
        Assert.Equal(30, GameAssets.PlayerData.diamond);
        Assert.Equal(3, GameAssets.SceneRecord.scenesState[0]);
        Assert.Equal(GameData.CoinsLoweredText, ShootManager.instance!.tips!.text);
        Assert.Contains(g.Runtime.Log.Recent, l => l.Contains("响应id：2响应结果：14"));
    }

    [Fact]
    public void Impossible_records_stay_in_the_game_and_are_not_sent_again()
    {
        using var g = SignedIn();
        var hub = GameData.instance!;
        GameAssets.SceneRecord.scenesState[0] = 4;
        GameData.CommitToServer();

        var tips = ShootManager.instance!.tips!;
        Assert.True(g.Pump(() => tips.text == GameData.RecordsRefusedText), "the player was not told");
        g.Frames(200);
        Assert.Equal(1, g.Runtime.Log.Recent.Count(l => l.Contains("响应id：2响应结果：15")));
        Assert.Equal(4, GameAssets.SceneRecord.scenesState[0]);
        Assert.Equal(Pondrel.Server.FirstRunRecords.SceneRecord, Stored(hub.Account).SceneRecord);
    }
}
