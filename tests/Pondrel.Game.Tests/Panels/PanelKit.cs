using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pondrel.Engine;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Net.Wire;

namespace Pondrel.Game.Tests.Panels;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>The menu scene with the menu shown, and ways to reach its panels as a player would.</summary>
public static class PanelKit
{
    public static GameFixture Menu(int? serverPort = null)
    {
        var g = new GameFixture(serverPort);
        g.Load("Start");
        // Without a server the records made for the test stand for the account's; with one, the test signs in.
        if (serverPort is null) GameData.instance!.TakeLocalRecordsAsLoaded();
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        return g;
    }

    /// <summary>An object of the scene by name, shown or not.</summary>
    public static GameObject Find(GameFixture g, string name)
        => g.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == name) ?? throw new InvalidOperationException("no object " + name);

    public static T Get<T>(GameFixture g, string name) where T : class
        => Find(g, name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    /// <summary>Presses a menu button and lets a frame pass.</summary>
    public static void Press(GameFixture g, string buttonName)
    {
        Get<Button>(g, buttonName).Press();
        g.Frames(1);
    }

    /// <summary>Opens one of the menu's panels with its round button and returns the panel.</summary>
    public static GameObject Open(GameFixture g, string buttonName, string panelName)
    {
        Press(g, buttonName);
        var panel = Find(g, panelName);
        if (!panel.activeInHierarchy) throw new InvalidOperationException(panelName + " did not open");
        return panel;
    }

    public static void Close(GameFixture g, GameObject panel)
    {
        panel.transform.Find("Card")!.Find("Close")!.gameObject.GetComponent<Button>()!.Press();
        g.Frames(1);
    }

    /// <summary>The rankings answer as the server sends it; places of 1000000 mean "not ranked".</summary>
    public static void Rankings(string total, string score = "", string? province = "", long selfTotal = 1_000_000, long selfScore = 1_000_000, long selfProvince = 1_000_000)
        => GameFixture.Answer(OperationCode.Rankings, new ReceiveResponse
        {
            returnCode = ReturnCode.Ok,
            parameters =
            {
                [Key.RankingsAnswer.TotalList] = total, [Key.RankingsAnswer.OwnTotalPlace] = selfTotal,
                [Key.RankingsAnswer.ScoreList] = score, [Key.RankingsAnswer.OwnScorePlace] = selfScore,
                [Key.RankingsAnswer.ProvinceList] = province, [Key.RankingsAnswer.OwnProvincePlace] = selfProvince,
            },
        });

    /// <summary>Clicks an interface element at its centre with the pointer, as a player would.</summary>
    public static void Click(GameFixture g, GameObject target)
    {
        var item = g.Runtime.Ui.Collect().First(i => i.Graphic.gameObject == target);
        var at = item.ScreenRect.center;
        g.Runtime.Input.SetPointer(at, false);
        g.Frames(1);
        g.Runtime.Input.SetPointer(at, true);
        g.Frames(1);
        g.Runtime.Input.SetPointer(at, false);
        g.Frames(1);
    }

    public static void Type(GameFixture g, string text)
    {
        foreach (var c in text) g.Runtime.Input.Type(c);
        g.Frames(1);
    }
}
