using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;

/// <summary>One scene running in its own engine, the way the desktop host runs a frame.</summary>
sealed class SceneRun : IDisposable
{
    public readonly Runtime Runtime;
    public readonly string Name;

    public SceneRun(string name)
    {
        Name = name;
        GameAssets.ResetToFirstRun();
        GameData.instance = null;
        ShootManager.instance = null;
        var dir = Path.Combine(Path.GetTempPath(), "pondrel-bench-" + Environment.ProcessId);
        Runtime = new Runtime(new EngineOptions { DataDir = dir, EchoLogToConsole = false, RandomSeed = 1 });
        Runtime.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
        GameContent.Register(Runtime, new GameSettings { ServerPort = 1 });
        Runtime.Scenes.Register(Stress.SceneName, s => Stress.Build(s));
        Runtime.Scenes.LoadNow(name);
    }

    /// <summary>What the bench itself does between frames (topping up the stress field): not timed.</summary>
    public void Prepare() => Stress.KeepFull(Runtime);

    /// <summary>One whole frame: the score run's own calls for this frame, the frame, the sounds it queued.</summary>
    public void Frame()
    {
        ScoreRun.KeepGoing(Runtime);
        Runtime.Step();
        Runtime.Audio.Drain();
    }

    /// <summary>Balls (dynamic bodies) inside the field, where the game keeps them.</summary>
    public int BallsInField()
    {
        int n = 0;
        foreach (var o in Runtime.Scenes.Active.Objects)
            if (o.IsAlive && o.GetComponent<BallManager>() is not null && Field.Contains(o.transform.position.X, o.transform.position.Y)) n++;
        return n;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>The field a ball lives in (BallManager ends a ball outside it).</summary>
static class Field
{
    public static bool Contains(float x, float y) => y <= 17 && y >= -6.2f && x <= 9 && x >= -9;
}

/// <summary>30 balls bouncing among 60 balloons that do not pop; balls are topped up outside the timed part.</summary>
static class Stress
{
    public const string SceneName = "Stress";
    public const int Balls = 30;
    public const int BalloonCount = 60;
    private static readonly System.Random Rnd = new(1);

    public static (float x, float y) BalloonSpot(int i) => (-5.4f + (i % 10) * 1.2f, 1.5f + (i / 10) * 2.1f);

    /// <summary>A place and a speed for a new ball, low in the field and going up.</summary>
    public static (Vector2 pos, Vector2 velocity) NewBall()
    {
        var pos = new Vector2(Rnd.NextSingle() * 11 - 5.5f, -4f + Rnd.NextSingle() * 3);
        var a = 0.3f + Rnd.NextSingle() * (MathF.PI - 0.6f);
        return (pos, new Vector2(MathF.Cos(a) * 14, MathF.Sin(a) * 14));
    }

    public static void Build(Scene scene)
    {
        LevelBuilder.Build(scene, new SceneInfo { sceneId = 99, threeStarNeed = 1000, twoStarNeed = 1000 }, b =>
        {
            b.Wall(0, -6.6f, 14f, 0.4f);
            b.Wall(-6.55f, -4.8f, 0.5f, 3.6f);
            b.Wall(6.55f, -4.8f, 0.5f, 3.6f);
            for (int i = 0; i < BalloonCount; i++)
            {
                var (x, y) = BalloonSpot(i);
                b.Balloon(x, y, Prefabs.BalloonColours[i % 5]);
            }
        });
        ShootManager.instance ??= GameObject.FindObjectOfType<ShootManager>();
    }

    public static void KeepFull(Runtime rt)
    {
        if (rt.Scenes.Active.name != SceneName) return;
        var s = ShootManager.instance;
        if (s != null) { s.extraBounceTimes = 1_000_000; s.targetNum = 1_000_000; }
        int balls = 0;
        // Balloons are marked as already popped, so balls bounce off them without emptying the table.
        var taken = new HashSet<int>();
        foreach (var o in rt.Scenes.Active.Objects)
        {
            if (!o.IsAlive) continue;
            if (o.GetComponent<BallManager>() is not null) balls++;
            if (o.GetComponent<Balloon>() is { } bl) { bl.deadTimes = 1; taken.Add(Spot(o.transform.position)); }
        }
        for (; balls < Balls; balls++)
        {
            var (pos, v) = NewBall();
            var ball = EngineObject.Instantiate(Prefabs.Ball, new Vector3(pos, 0), Quaternion.Identity);
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(v, 0);
        }
        for (int i = 0; i < BalloonCount; i++)
        {
            if (taken.Contains(i)) continue;
            var (x, y) = BalloonSpot(i);
            EngineObject.Instantiate(Prefabs.Balloon(Prefabs.BalloonColours[i % 5]), new Vector3(x, y, 0), Quaternion.Identity);
        }
    }

    private static int Spot(Vector3 p)
    {
        int col = (int)MathF.Round((p.X + 5.4f) / 1.2f), row = (int)MathF.Round((p.Y - 1.5f) / 2.1f);
        return row * 10 + col;
    }
}

/// <summary>
/// The score table in the middle of a good run: past 500 points (black holes cycling), both extra balloon
/// groups on, a ball rain started every three seconds so 10 to 16 rain balls are in flight, the places
/// refilled twice a second. These are calls the game's own frames make, so they are timed with the frame.
/// </summary>
static class ScoreRun
{
    private static int _frame;

    public static void KeepGoing(Runtime rt)
    {
        if (rt.Scenes.Active.name != "BallScene") return;
        var s = ShootManager.instance;
        var bonus = GameObject.FindObjectOfType<LargeBonus>();
        if (s == null || bonus == null) return;
        if (_frame++ == 0)
        {
            s.scoreInBallScene = 600;
            bonus.bonusGroup1?.SetActive(true);
            bonus.bonusGroup2?.SetActive(true);
        }
        if (_frame % 150 == 1) bonus.StartCoroutine("BallRain");
        if (_frame % 25 == 0) GameObject.FindObjectOfType<RefreshBalloon>()?.CreateBalloon();
    }
}
