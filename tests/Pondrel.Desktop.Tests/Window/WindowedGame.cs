using System.Diagnostics;
using Pondrel.Server;
using Pondrel.Server.Storage;
using Pondrel.TestSupport;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>
/// The built game in its own window against a test server, for tests that click in it and read its
/// pixels. Positions are given in the interface's reference units (1440 × 2560, from the centre, y up).
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly string _log;
    private readonly X11Screen _screen = new();
    private (string id, int x, int y, int w, int h) _window;

    private WindowedGame(Process process, string dataDir)
    {
        _process = process;
        _log = Path.Combine(dataDir, "pondrel.log");
    }

    /// <summary>
    /// A player who has played before on this data folder: the game's first start made the guest id, the
    /// server holds the level states given, and the privacy notice has been answered.
    /// </summary>
    public static async Task SeedAsync(GameServer server, string dataDir, int[] firstStates, Func<string, string>? player = null)
    {
        var (code, _, stderr) = GameProcess.Run(Limit, "--headless", "--frames", "20", "--data-dir", dataDir, "--server", Address(server));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string account = File.ReadAllText(Path.Combine(dataDir, "account.txt"));
        Directory.CreateDirectory(Path.Combine(dataDir, "agreePrivacy"));
        var stored = (await server.Store.RegisterAsync(account)).Account;
        var states = Enumerable.Repeat(-1, 50).ToArray();
        firstStates.CopyTo(states, 0);
        string scene = "{\"scenesState\":[" + string.Join(",", states) + "]}";
        Assert.True(await server.Store.CommitAsync(stored, new CommitData(scene, player is null ? FirstRunRecords.PlayerData : player(FirstRunRecords.PlayerData), 0, "游客1", 0, "北京市")));
    }

    /// <summary>Starts the game in a window (on the menu, or in a scene) and waits until the server's records have reached the menu.</summary>
    public static WindowedGame Start(GameServer server, string dataDir, string? scene = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Dll, "--data-dir", dataDir, "--server", Address(server) }) start.ArgumentList.Add(a);
        if (scene is not null) { start.ArgumentList.Add("--scene"); start.ArgumentList.Add(scene); }
        var game = new WindowedGame(Process.Start(start)!, dataDir);
        _ = game._process.StandardOutput.ReadToEndAsync();
        _ = game._process.StandardError.ReadToEndAsync();
        game._window = Eventually(() => Xdotool.WindowOf(game._process.Id), "the game's window never appeared");
        // A level opened directly signs nobody in; the menu waits for the account's records.
        if (scene is null) game.WaitForLog("响应id：3", "the server's records never arrived");
        else game.WaitForLog("Pondrel starting", "the game never started");
        return game;
    }

    private static string Address(GameServer server) => "127.0.0.1:" + server.GameEndPoint.Port;

    public void Click(float rx, float ry)
    {
        var (x, y) = At(rx, ry);
        Xdotool.Click(x, y);
    }

    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 12)
    {
        var (x0, y0) = At(fromX, fromY);
        var (x1, y1) = At(toX, toY);
        Xdotool.Drag(x0, y0, x1, y1, steps);
    }

    private (int x, int y) _held;

    /// <summary>Presses and holds at a point, for a drag whose moments the caller chooses.</summary>
    public void Press(float rx, float ry)
    {
        _held = At(rx, ry);
        Xdotool.Press(_held.x, _held.y);
    }

    /// <summary>Moves the held pointer to a point in one report.</summary>
    public void MoveHeld(float rx, float ry)
    {
        var to = At(rx, ry);
        Xdotool.MoveBy(to.x - _held.x, to.y - _held.y);
        _held = to;
    }

    public void Release() => Xdotool.Release();

    /// <summary>The log's lines that contain the text, with the local time each was written.</summary>
    public List<(DateTime at, string line)> StampedLogLines(string text)
        => LogLines(text).Select(l => (DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), l)).ToList();

    /// <summary>Presses a key in the game's window.</summary>
    public void Key(string name)
    {
        Xdotool.Click(_window.x + _window.w / 2, _window.y + 4);   // focus: a click on the top edge of the frame, above the field
        Xdotool.Key(name);
    }

    /// <summary>The lines logged so far that contain the text.</summary>
    public List<string> LogLines(string text)
        => File.Exists(_log) ? ReadShared(_log).Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToList() : new List<string>();

    public (int r, int g, int b) Pixel(float rx, float ry)
    {
        var (x, y) = At(rx, ry);
        return _screen.Pixel(x, y);
    }

    public bool IsGold(float rx, float ry) => Pixel(rx, ry) is var (r, g, b) && r > 200 && g > 130 && b < 120;

    public bool IsBlue(float rx, float ry) => Pixel(rx, ry) is var (r, _, b) && b > 180 && r < 120;

    public bool IsRed(float rx, float ry) => Pixel(rx, ry) is var (r, g, b) && r > 180 && g < 120 && b < 120;

    public bool IsGreen(float rx, float ry) => Pixel(rx, ry) is var (r, g, b) && g > 150 && r < 120 && b < 140;

    /// <summary>Waits, failing with the message, until the probe holds.</summary>
    public void WaitFor(Func<bool> probe, string message) => Eventually(() => probe() ? true : (bool?)null, message);

    /// <summary>
    /// Waits until the pixel at (<paramref name="rx"/>, <paramref name="ry"/>), on something that moves by itself
    /// (a floating balloon), has shown eight shades: frames have gone by in a running scene, about 0.7 s of them.
    /// <paramref name="meanwhile"/> is checked at every look, for what must not happen in that time.
    /// </summary>
    public void WaitWhileRunning(float rx, float ry, Action meanwhile)
    {
        var shades = new HashSet<(int, int, int)>();
        WaitFor(() =>
        {
            meanwhile();
            shades.Add(Pixel(rx, ry));
            return shades.Count >= 8;
        }, "nothing moved there: the scene is not running");
    }

    public void WaitForLog(string text, string message) => WaitFor(() => File.Exists(_log) && ReadShared(_log).Contains(text), message);

    /// <summary>How often a line has been logged so far.</summary>
    public int LogCount(string text)
    {
        if (!File.Exists(_log)) return 0;
        var all = ReadShared(_log);
        int n = 0;
        for (int i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private (int x, int y) At(float rx, float ry)
    {
        float s = MathF.Min(_window.w / 1440f, _window.h / 2560f);
        float ox = (_window.w - 1440 * s) / 2, oy = (_window.h - 2560 * s) / 2;
        return (_window.x + (int)MathF.Round(ox + (720 + rx) * s), _window.y + (int)MathF.Round(oy + (1280 - ry) * s));
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    private static T Eventually<T>(Func<T?> probe, string message) where T : struct
    {
        T? found = null;
        if (!Poll.Until(() => (found = probe()) is not null, TimeSpan.FromSeconds(60), every: TimeSpan.FromMilliseconds(100)))
            Assert.Fail(message);
        return found!.Value;
    }

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
        _screen.Dispose();
    }
}
