using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Ads;
using Pondrel.Net.Wire;

namespace Pondrel.Game.Tests.LevelFlow;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>Finding and pressing things in a running game, and the level-end situations these tests start from.</summary>
public static class FlowKit
{
    public static GameObject? Shown(GameFixture g, string name)
        => g.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    /// <summary>Presses the visible button of that name, failing when there is none.</summary>
    public static void Press(GameFixture g, string name, GameObject? under = null)
    {
        var objects = under is null ? g.Runtime.Scenes.AllObjects() : under.GetComponentsInChildren<Transform>(false).Select(t => t.gameObject);
        var go = objects.FirstOrDefault(o => o.name == name && o.activeInHierarchy)
            ?? throw new Xunit.Sdk.XunitException($"no visible button \"{name}\"");
        go.GetComponent<Button>()!.Press();
        g.Frames(1);
    }

    public static AdStage Stage => TapTapADN.instance!.GetComponentInChildren<AdStage>()!;

    /// <summary>A level scene of any number, with one balloon, for the level numbers that have no file yet.</summary>
    public static void RegisterLevel(GameFixture g, int n)
        => g.Runtime.Scenes.Register("Scene" + n, scene => LevelBuilder.Build(scene, new SceneInfo { sceneId = n, threeStarNeed = 1, twoStarNeed = 2 }, b => b.Balloon(0, 6)));

    /// <summary>Loads a level, lets the ad SDK start and dismisses the tutorial.</summary>
    public static ShootManager Enter(GameFixture g, string scene)
    {
        g.Load(scene);
        g.Frames(40);   // the ad SDK starts and loads its first video
        g.CloseTutorial();
        return ShootManager.instance!;
    }

    /// <summary>Pops every balloon of the level through the controller, as if the shots had hit.</summary>
    public static void Clear(GameFixture g, ShootManager s, int shots)
    {
        s.count = shots;
        for (int n = s.targetNum; n > 0; n--) ShootManager.countLogic();
        g.Frames(3);
    }

    public static void Fail(GameFixture g, ShootManager s)
    {
        s.failPanel!.SetActive(true);
        g.Frames(3);
    }
}
