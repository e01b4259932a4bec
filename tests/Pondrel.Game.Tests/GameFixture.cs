using System.Numerics;
using Pondrel.Engine;
using Pondrel.Net;
using Pondrel.Game.Content;
using Pondrel.TestSupport;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Pondrel.Game.Tests;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>A headless game: a runtime with the game's scenes, fresh records and a scripted pointer.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly PortReservation? _noServer;

    public Runtime Runtime { get; }
    public string DataDir { get; }

    public GameFixture(int? serverPort = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pondrel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // Class-wide instances outlive a runtime; a new game starts without any.
        GameData.instance = null;
        ShootManager.instance = null;
        TapTapADN.instance = null;
        GameAssets.ResetToFirstRun();
        Content.Menus.StartScene.LevelsPresent = null;
        MainUIManager.instance = null;
        MainUIManager.chooseFor = 0;
        Runtime = new Runtime(new EngineOptions { DataDir = DataDir, EchoLogToConsole = false, RethrowScriptErrors = true, RandomSeed = 7 });
        Runtime.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
        // Without a server of the test's own the game talks to a port held for it where nothing answers.
        if (serverPort is null) _noServer = FreePort.Reserve();
        GameContent.Register(Runtime, new GameSettings { ServerAddress = "127.0.0.1", ServerPort = serverPort ?? _noServer!.Port });
    }

    public void Load(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Frames(2);
    }

    /// <summary>Game frames (one fixed step each), or with <paramref name="dt"/> host frames of that length.</summary>
    public void Frames(int n, float? dt = null)
    {
        for (int i = 0; i < n; i++)
        {
            if (dt is float d) Runtime.Tick(d);
            else Runtime.Step();
        }
    }

    /// <summary>Runs game frames until the condition holds or the game time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Runtime.Time.fixedDeltaTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Runtime.Step();
        }
        return done();
    }

    /// <summary>Runs frames in real time until the condition holds: for answers that come over the network.</summary>
    public bool Pump(Func<bool> done, float seconds = 5f) => Poll.Until(done, TimeSpan.FromSeconds(seconds), step: () => Frames(1));

    /// <summary>
    /// As <see cref="Pump"/>, but one frame every 0.02 s of real time, as the window runs them: for waits on work
    /// the server does beside the game in real time (replaying a receipt).
    /// </summary>
    public bool PumpRealTime(Func<bool> done, float seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        return Poll.Until(done, TimeSpan.FromSeconds(seconds), step: () =>
        {
            long due = (long)(watch.Elapsed.TotalSeconds / Runtime.Time.fixedDeltaTime);
            for (; frames < due; frames++) Frames(1);
        });
    }

    /// <summary>Hands the hub an answer as if it had come over its connection, for a request it sent.</summary>
    public static void Answer(short code, ReceiveResponse response)
    {
        GameData.instance!.ExpectAnswer(code);
        GameData.HandleOperationResponse(code, response);
    }

    /// <summary>
    /// Signs the game in with the capturing server, which answers the login and the records request
    /// with the records the game holds now, and waits until the records are accepted: from then on the
    /// game commits.
    /// </summary>
    public void SignIn(CapturingServer server)
    {
        server.Records = (RecordJson.ToJson(GameAssets.SceneRecord), RecordJson.ToJson(GameAssets.PlayerData));
        Assert.True(Pump(() => GameData.instance is { } h && h.Connection.IsConnected), "never connected");
        GameData.AccountRegister();
        Assert.True(Pump(() => GameData.RecordsReady), "the records never arrived");
    }

    /// <summary>
    /// Returns once every request the game handed to its connection so far has reached the server: one
    /// connection delivers in order, so a marker request sent behind them arrives last. This is how a test
    /// shows that something was not sent, without waiting on the clock.
    /// </summary>
    public void Flush(CapturingServer server)
    {
        int before = server.Count(OperationCode.Hello);
        GameData.instance!.Connection.SendRequest(OperationCode.Hello, new Dictionary<short, object?>());
        Assert.True(Pump(() => server.Count(OperationCode.Hello) > before), "the marker request never reached the server");
    }

    /// <summary>Dismisses the level's tutorial, as a player does before the first shot of a new level.</summary>
    public void CloseTutorial()
    {
        var close = Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == "CloseTutorial" && o.activeInHierarchy);
        close?.GetComponent<Button>()!.Press();
        Frames(1);
    }

    public Vector2 ScreenOf(float x, float y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at one world point, drags in small steps to another and releases there.</summary>
    public void Drag(Vector2 fromWorld, Vector2 toWorld, int steps = 8)
    {
        var from = ScreenOf(fromWorld.X, fromWorld.Y);
        var to = ScreenOf(toWorld.X, toWorld.Y);
        Runtime.Input.SetPointer(from, false);
        Frames(1);
        Runtime.Input.SetPointer(from, true);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Frames(1);
        }
        Runtime.Input.SetPointer(to, false);
        Frames(1);
    }

    /// <summary>A shot aimed from the middle of the launch area towards a world point.</summary>
    public void ShootTowards(float x, float y)
    {
        var start = new Vector2(0, -4.6f);
        var dir = Vector2.Normalize(new Vector2(x, y) - start);
        Drag(start, start + dir * 2.6f);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameData.instance = null;
        ShootManager.instance = null;
        TapTapADN.instance = null;
        _noServer?.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
