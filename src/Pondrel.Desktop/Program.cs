using Pondrel.Desktop.Host;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;
using Pondrel.Server;

namespace Pondrel.Desktop;

public static class Program
{
    /// <summary>The size everything is rendered at before it is scaled into the window.</summary>
    public const int VirtualWidth = 1080, VirtualHeight = 1920;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);

    /// <summary>The whole program with its streams and environment passed in, so tests can run it.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> env)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine("pondrel: " + parsed.Error);
            return CommandLine.UsageExitCode;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataDirectory.Default(env));
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"pondrel: cannot use the data folder \"{CommandLine.OneLine(options.DataDir ?? "")}\": {CommandLine.OneLine(e.Message)}");
            return CommandLine.UsageExitCode;
        }

        var settings = new GameSettings();
        if (options.ServerGiven)
        {
            settings.ServerAddress = options.ServerHost!;
            settings.ServerPort = options.ServerPort!.Value;
            settings.WebBase = settings.GeoBase = WebAddress(options.ServerHost!, options.WebPort ?? GameServerOptions.DefaultWebPort);
        }

        Task<ServerKeeper?>? serverStart = null;
        var runtime = new Runtime(new EngineOptions { DataDir = dataDir, LogFile = Path.Combine(dataDir, "pondrel.log") });
        var clock = new StartupClock(runtime.Log);
        double engineMade = clock.ElapsedMs;
        try
        {
            runtime.ScreenSize = new System.Numerics.Vector2(VirtualWidth, VirtualHeight);
            // The server starts on a worker while the game's content is registered and the window opens; the
            // scene waits for it, because the game connects as soon as its hub wakes. A scene named on the
            // command line is checked first, so a mistyped name starts nothing.
            void StartServer() => serverStart ??= options.ServerGiven ? null : Task.Run(() => StartOwnServer(dataDir, settings, runtime.Log, stderr));
            if (options.Scene is null) StartServer();
            GameContent.Register(runtime, settings);
            // The hint plans a new route when the player leaves its own, on worker copies of the game.
            using var planner = new Pondrel.Solver.Search.RoutePlanner();
            Pondrel.Game.Content.Hints.RoutePlanning.Planner = planner;
            string scene = options.Scene ?? GameContent.FirstScene;
            if (!runtime.Scenes.Exists(scene))
            {
                stderr.WriteLine("pondrel: " + CommandLine.UnknownScene(scene, runtime.Scenes.Names));
                return CommandLine.UsageExitCode;
            }
            // Logged once the command line is known to be good, so a mistake prints only its message.
            clock.Mark("engine made", engineMade);
            clock.Mark("content registered");
            StartServer();
            void LoadScene()
            {
                serverStart?.GetAwaiter().GetResult();
                clock.Mark("server ready");
                runtime.Scenes.LoadNow(scene);
                clock.Mark("scene loaded");
            }
            using var signals = new QuitSignals(runtime.App, runtime.Log);
            runtime.Log.Info($"Pondrel starting: scene {scene}, data folder {dataDir}" + (options.Headless ? ", headless" : ""));

            if (options.Headless)
            {
                runtime.App.UrlOpener = url => { runtime.Log.Info($"headless: not opening {url}"); return true; };
                LoadScene();
                return HeadlessLoop.Run(runtime, options.Frames);
            }

            runtime.App.UrlOpener = url => LinkOpener.Open(url, runtime.Log);
            using var host = new GameHost(runtime, options, stderr) { Clock = clock, BeforeFirstFrame = LoadScene };
            host.Run();
            return host.ExitCode;
        }
        catch (Exception e)
        {
            runtime.Log.Error("fatal: " + e);
            stderr.WriteLine($"pondrel: {CommandLine.OneLine(e.Message)} (details in {Path.Combine(dataDir, "pondrel.log")})");
            return 1;
        }
        finally
        {
            // The game first (its hub hands its last requests to the server), then the server.
            runtime.Dispose();
            // The game loop runs on this thread and there is no synchronisation context: waiting here is safe.
            // A server still starting (the game gave up early) is waited for, so it is closed too; a start
            // that failed was reported where the scene waited for it.
            if (serverStart is not null)
            {
                try { serverStart.Wait(); }
                catch (AggregateException) { }
                if (serverStart.IsCompletedSuccessfully) serverStart.Result?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>No server named: the game's own, inside this process (or the one another copy already runs).</summary>
    private static ServerKeeper? StartOwnServer(string dataDir, GameSettings settings, LogSink log, TextWriter stderr)
    {
        try
        {
            // Started on a worker thread, which has no synchronisation context.
            var keeper = ServerKeeper.StartAsync(dataDir, new LogSinkLoggerProvider(log)).GetAwaiter().GetResult();
            var server = keeper.Current;
            settings.ServerAddress = server.GameAddress;
            settings.ServerPort = server.GamePort;
            settings.WebBase = settings.GeoBase = server.WebBaseAddress.ToString().TrimEnd('/');
            return keeper;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            stderr.WriteLine("pondrel: " + CommandLine.OneLine(e.Message));
            return null;
        }
    }

    /// <summary>The web side of a named server; an IPv6 host goes in brackets, as addresses need.</summary>
    public static string WebAddress(string host, int port)
        => new UriBuilder(Uri.UriSchemeHttp, host, port).Uri.GetLeftPart(UriPartial.Authority);
}
