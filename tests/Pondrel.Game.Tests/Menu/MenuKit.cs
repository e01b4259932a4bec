using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Menus;
using Pondrel.Game.Tests.LevelFlow;

namespace Pondrel.Game.Tests.Menu;

/// <summary>The signed-in menu, reached as a player reaches it, and records set up for it.</summary>
public static class MenuKit
{
    /// <summary>The menu on its start panel, signed in. Every level counts as present unless a test says otherwise.</summary>
    public static GameFixture Start(int? serverPort = null, Func<int, bool>? present = null, params int[] testLevels)
    {
        var g = new GameFixture(serverPort);
        foreach (var n in testLevels) FlowKit.RegisterLevel(g, n);
        StartScene.LevelsPresent = present ?? (_ => true);
        g.Load("Start");
        // Without a server the records made for the test stand for the account's; with one, the test signs in.
        if (serverPort is null) GameData.instance!.TakeLocalRecordsAsLoaded();
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        return g;
    }

    /// <summary>The signed-in menu still waiting for the account's records, which the test then hands in.</summary>
    public static GameFixture StartAwaitingRecords()
    {
        var g = new GameFixture();
        StartScene.LevelsPresent = _ => true;
        g.Load("Start");
        GameData.instance!.TakeSignedIn();
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        return g;
    }

    /// <summary>Presses 闯关模式 and returns the page manager.</summary>
    public static MainUIManager Levels(GameFixture g)
    {
        FlowKit.Press(g, "DungenModeButton");
        return MainUIManager.instance!;
    }

    /// <summary>Sets the first levels' states; the rest stay as the first run has them.</summary>
    public static void States(params int[] states) => states.CopyTo(GameAssets.SceneRecord.scenesState, 0);

    /// <summary>A record with <paramref name="stars"/> stars spread over the first <paramref name="levels"/> levels, each cleared.</summary>
    public static int[] Spread(int stars, int levels)
    {
        var s = new int[levels];
        for (int i = 0; i < levels; i++) s[i] = 1;
        for (int left = stars - levels, i = 0; left > 0; i = (i + 1) % levels)
            if (s[i] < 3) { s[i]++; left--; }
        return s;
    }

    /// <summary>Waits until a request of <paramref name="code"/> has reached the server after everything sent before it.</summary>
    public static void Flush(GameFixture g, CapturingServer server)
    {
        int before = server.Count(4);
        GameData.GetRankData();
        Xunit.Assert.True(g.Pump(() => server.Count(4) > before), "the server never heard from the game");
    }

    public static bool Visible(GameFixture g, string name) => FlowKit.Shown(g, name) is not null;

    public static string TextOf(GameFixture g, string name)
        => g.Runtime.Scenes.AllObjects().First(o => o.name == name).GetComponent<Text>()!.text;
}
