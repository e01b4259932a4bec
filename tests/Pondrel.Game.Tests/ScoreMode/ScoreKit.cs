using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content;
using Pondrel.Game.Content.ScoreMode;

namespace Pondrel.Game.Tests.ScoreMode;

/// <summary>The score table opened headless, with ways to reach its pieces and to force its draws.</summary>
internal static class ScoreKit
{
    public static GameFixture Open(int? serverPort = null)
    {
        var g = new GameFixture(serverPort);
        g.Load(BallSceneBuilder.SceneName);
        return g;
    }

    public static T Find<T>(this GameFixture g) where T : class
        => g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null)
           ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    public static GameObject Named(this GameFixture g, string name)
        => g.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == name)
           ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    /// <summary>The next uniform draws of the engine's random source, in order.</summary>
    public static void Force(this GameFixture g, params float[] draws)
    {
        foreach (var d in draws) g.Runtime.Random.Forced.Enqueue(d);
    }

    /// <summary>A ball held still on the object for a few frames, so its trigger sees a real entry; then taken away.</summary>
    public static void Touch(this GameFixture g, GameObject target)
    {
        var p = target.transform.position;
        var ball = EngineObject.Instantiate(Prefabs.Ball, new Vector3(p.X, p.Y, 0), Quaternion.Identity);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = Vector3.Zero;
        g.Frames(3);
        EngineObject.Destroy(ball);
        g.Frames(1);
    }

    public static void RemoveBalls(GameFixture g)
    {
        foreach (var o in g.Runtime.Scenes.AllObjects().Where(o => o.GetComponent<BallManager>() is not null).ToList())
        {
            o.SetActive(false);
            EngineObject.Destroy(o);
        }
    }

    /// <summary>Points scored, as balloons report them.</summary>
    public static void Score(int points)
    {
        for (int i = 0; i < points; i++) ShootManager.countLogic();
    }

    public static string TextOf(this GameFixture g, string name) => g.Named(name).GetComponent<Text>()!.text;

    public static int BalloonsIn(GameObject group)
        => group.GetComponentsInChildren<Transform>(true).Count(t => t.gameObject.GetComponent<Balloon>() is not null);
}
