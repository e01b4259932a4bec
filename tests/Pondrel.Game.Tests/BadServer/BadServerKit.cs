using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>
/// The game on a <see cref="ScriptedServer"/> holding a player's real progress, and the ways the tests
/// read back what the game sent it.
/// </summary>
public static class BadServerKit
{
    /// <summary>The progress the server holds for the player: 6 stars, 1234 coins, a bought chapter.</summary>
    public const string RealScene = "{\"scenesState\":[3,3,0,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1]}";
    public static readonly string RealPlayer = RecordJson.ToJson(new PlayerData { diamond = 1234, unclockChapter = [true, false, false, false, false, false, false] });

    /// <summary>Another account's progress: 30 stars, 5555 coins, chapter 2 bought.</summary>
    public static readonly string OtherScene = RecordJson.ToJson(new SceneRecord { scenesState = Enumerable.Range(0, 50).Select(i => i < 10 ? 3 : -1).ToArray() });
    public static readonly string OtherPlayer = RecordJson.ToJson(new PlayerData { diamond = 5555, unclockChapter = [true, true, false, false, false, false, false] });

    public static ScriptedServer RealServer() => new() { SceneJson = RealScene, PlayerJson = RealPlayer };

    /// <summary>The menu scene on the scripted server, signed in by its own login driver.</summary>
    public static GameFixture SignedInMenu(ScriptedServer server)
    {
        var g = new GameFixture(server.Port);
        g.Load("Start");
        Assert.True(g.Pump(() => server.Count(OperationCode.LogIn) > 0), "the game never signed in");
        return g;
    }

    /// <summary>Every request the game sent so far has reached the server (see <see cref="GameFixture.Flush"/>).</summary>
    public static void Flush(GameFixture g, ScriptedServer server)
    {
        int before = server.Count(OperationCode.Hello);
        GameData.instance!.Connection.SendRequest(OperationCode.Hello, new Dictionary<short, object?>());
        Assert.True(g.Pump(() => server.Count(OperationCode.Hello) > before), "the marker never reached the server");
    }

    /// <summary>
    /// Plays on for a stretch of game time at 60 frames a second, giving the connection's own threads a
    /// moment every few frames, as real play would: the 15 s answer time-out is still a few hundred
    /// milliseconds of the test's own time, far more than an answer over loopback takes.
    /// </summary>
    public static void Play(GameFixture g, double seconds)
    {
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            g.Frames(1);
            if (frame % 3 == 0) Thread.Sleep(1);
        }
    }

    public static IEnumerable<(int Connection, Frame Commit)> Commits(ScriptedServer server)
        => server.Requests.Where(r => r.Request.Code == OperationCode.Commit);

    /// <summary>The account a request names in key 0 (commit, records, bind).</summary>
    public static string? AccountOf(Frame request) => request.Parameters.GetValueOrDefault(Key.Data.Account) as string;

    /// <summary>Coins in the player record a commit carried.</summary>
    public static int CoinsOf(Frame commit)
        => System.Text.Json.JsonDocument.Parse((string)commit.Parameters[Key.Commit.PlayerData]!).RootElement.GetProperty("diamond").GetInt32();

    public static MenuInfo Info(GameFixture g) => g.Runtime.Scenes.AllObjects()
        .Select(o => o.GetComponent<MenuInfo>()).First(m => m is not null)!;

    /// <summary>What the menu's information bar says in place of the figures (they are hidden until the records are in).</summary>
    public static string MenuName(GameFixture g) => Info(g).statusText!.gameObject.activeSelf ? Info(g).statusText!.text : Info(g).nameText!.text;

    public static GameObject Find(GameFixture g, string name)
        => g.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>The last message the hub put on the menu's message line (the line itself fades after a while).</summary>
    public static string TipsText(GameData hub) => hub.tips!.text;
}
