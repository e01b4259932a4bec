using System.Diagnostics;
using System.Net;
using Pondrel.Server;
using Pondrel.Server.Storage;

namespace Pondrel.Desktop.Tests.Window;

[CollectionDefinition("clicked windows", DisableParallelization = true)]
public sealed class ClickedWindows { }

/// <summary>
/// A returning player starts the game again on the same data folder: the level grid in the window
/// shows what the server keeps, as soon as it has answered.
/// </summary>
[Collection("clicked windows")]
public sealed class ReturningPlayerWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-return-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(_dir, "server.db"),
            BindAddress = "127.0.0.1",
            GamePort = 0,
            WebPort = 0,
            DurableCommits = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task After_a_restart_the_level_grid_shows_the_stars_the_server_keeps()
    {
        Display.Require();
        Xdotool.Require();
        var data = Path.Combine(_dir, "data");
        string server = "127.0.0.1:" + _server.GameEndPoint.Port;

        // The first start of the game on this device makes the guest id in the data folder.
        var (code, _, stderr) = GameProcess.Run(Limit, "--headless", "--frames", "20", "--data-dir", data, "--server", server);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string account = File.ReadAllText(Path.Combine(data, "account.txt"));
        Directory.CreateDirectory(Path.Combine(data, "agreePrivacy"));

        // What that player went on to do: level 1 with three stars, level 2 with two, level 3 opened.
        var stored = (await _server.Store.RegisterAsync(account)).Account;
        var states = Enumerable.Repeat(-1, 50).ToArray();
        states[0] = 3; states[1] = 2; states[2] = 0;
        string scene = "{\"scenesState\":[" + string.Join(",", states) + "]}";
        Assert.True(await _server.Store.CommitAsync(stored, new CommitData(scene, FirstRunRecords.PlayerData, 5e12, "游客1", 0, "北京市")));

        // The game again, in its window.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Dll, "--data-dir", data, "--server", server }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            var window = Eventually(() => Xdotool.WindowOf(game.Id), "the game's window never appeared");
            var log = Path.Combine(data, "pondrel.log");
            // The records answer is the data response; the menu is on its start panel by then.
            Eventually(() => File.Exists(log) && ReadShared(log).Contains("响应id：3") ? true : (bool?)null, "the server's records never arrived");
            var at = new Place(window);
            using var screen = new X11Screen();
            var (bx, by) = at.Of(-330, 250);   // 闯关模式
            Xdotool.Click(bx, by);

            // Level 1's first star lights once the grid shows; then every button is read.
            Eventually(() => IsGold(screen, at, -458, 325) ? true : (bool?)null, "level 1's stars never showed");
            Assert.True(IsGold(screen, at, -400, 335) && IsGold(screen, at, -342, 325), "level 1 should show three stars");
            Assert.True(IsGold(screen, at, -58, 325) && IsGold(screen, at, 0, 335), "level 2 should show two stars");
            Assert.False(IsGold(screen, at, 58, 325), "level 2's third star should be unlit");
            Assert.False(IsGold(screen, at, 342, 325), "level 3 is open without stars");
            Assert.True(IsBlue(screen.Pixel(at.Of(460, 440).x, at.Of(460, 440).y)), "level 3 should be open");
            Assert.False(IsBlue(screen.Pixel(at.Of(-140, 70).x, at.Of(-140, 70).y)), "level 4 should still be locked");
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>Reference interface units (1440 × 2560, from the centre, y up) to screen pixels of the window.</summary>
    private readonly record struct Place((string id, int x, int y, int w, int h) Window)
    {
        public (int x, int y) Of(float rx, float ry)
        {
            float s = MathF.Min(Window.w / 1440f, Window.h / 2560f);
            float ox = (Window.w - 1440 * s) / 2, oy = (Window.h - 2560 * s) / 2;
            return (Window.x + (int)MathF.Round(ox + (720 + rx) * s), Window.y + (int)MathF.Round(oy + (1280 - ry) * s));
        }
    }

    private static bool IsGold(X11Screen screen, Place at, float rx, float ry)
    {
        var (x, y) = at.Of(rx, ry);
        var (r, g, b) = screen.Pixel(x, y);
        return r > 200 && g > 130 && b < 120;
    }

    private static bool IsBlue((int r, int g, int b) c) => c.b > 180 && c.r < 120;

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>Polls until the probe has an answer; fails with the message after a generous time.</summary>
    private static T Eventually<T>(Func<T?> probe, string message) where T : struct
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (probe() is { } v) return v;
            Thread.Sleep(100);
        }
        Assert.Fail(message);
        return default;
    }
}
