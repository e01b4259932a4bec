/*
 * Starts the built game as a child process and judges it by exit code, output, log and saved
 * picture. Tests that only need the result go through one helper, which feeds the arguments,
 * collects both output streams and fails on a timeout. The signal test starts the process itself,
 * because it must act on the game while it is still running. Window tests first ask for a display
 * and then measure the screenshot by colour statistics instead of comparing it with a stored
 * picture. Each test works in its own temporary folder, deleted afterwards.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Pondrel.Desktop.Tests;

/// <summary>Runs the built game as its own process, the way a player or CI starts it.</summary>
internal static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Pondrel.dll");

    /// <summary>
    /// Blocks until the game ends and returns its exit code with the whole of both streams. On a
    /// timeout it kills the game and fails the calling test, so a caller never sees a result from
    /// an unfinished run.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Never the player's own server: a game started by a test talks to a port where nothing listens.
        if (!args.Contains("--server") && !args.Contains("--help"))
        {
            start.ArgumentList.Add("--server");
            start.ArgumentList.Add("127.0.0.1:9");
        }
        using var p = Process.Start(start)!;
        // Both pipes are read from the start and at the same time: a child that fills a pipe
        // nobody empties would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree must go, since a surviving child could hold the pipe open and
            // stderr.Result below would then wait for an end that does not come.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds:0} s: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// Tests that open a real window. Without a display they skip and say why, except where CI sets
/// PONDREL_REQUIRE_DISPLAY=1: there a missing display is a failure, so they can never skip unseen.
/// </summary>
internal static class Display
{
    /// <summary>
    /// Returns only when DISPLAY is set and not empty; otherwise it throws, as a failure or as a
    /// skip. The skip is reported as one only under SkippableFact or SkippableTheory, so callers
    /// need one of those attributes.
    /// </summary>
    public static void Require()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable("PONDREL_REQUIRE_DISPLAY") == "1")
            Assert.Fail("PONDREL_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run -a");
        Skip.If(true, "no DISPLAY: run the tests under xvfb-run -a to include the window tests");
    }
}

public sealed class GameProcessTests : IDisposable
{
    /// <summary>
    /// Applies to each wait on its own: the signal test may spend it once on the start and again on
    /// the exit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-shot-" + Guid.NewGuid().ToString("N"));

    public GameProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_built_program_exits_2_on_a_bad_option()
    {
        // --headless stands where the value of --frames should be; the expected message shows that
        // an option name is not taken as that value.
        var (code, stdout, stderr) = GameProcess.Run(Limit, "--frames", "--headless");
        Assert.Equal(2, code);
        Assert.Equal("pondrel: --frames needs a value", stderr.Trim());
        Assert.Equal("", stdout);
    }

    [SkippableFact]
    public void Screenshot_of_Scene1_shows_the_level_and_its_hud()
    {
        Display.Require();
        var png = Path.Combine(_dir, "shot.png");
        var (code, _, stderr) = GameProcess.Run(Limit, "--scene", "Scene1", "--screenshot", png, "--frames", "30",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1080, image.Width);
        Assert.Equal(1920, image.Height);
        // Row 0 is the top. The limits are loose on purpose of the art: of 1080 x 1920 = 2,073,600
        // pixels, about 2,000 may be less than opaque before the 0.999 check fails.
        var stats = PixelStats.Of(image, 0, image.Height);
        Assert.True(stats.Distinct > 500, $"only {stats.Distinct} colours: a blank or flat picture");
        Assert.True(stats.CommonestShare < 0.5, $"one colour covers {stats.CommonestShare:P0} of the picture");
        Assert.True(stats.OpaqueShare > 0.999, "the saved picture has see-through pixels");

        // The HUD bar runs along the top: dark, with white text on it (shots fired, the level title).
        var hud = PixelStats.Of(image, 0, image.Height / 12);
        Assert.True(hud.DarkShare > 0.4, $"HUD bar missing: dark share {hud.DarkShare:P1}");
        Assert.True(hud.WhiteShare > 0.01, $"no HUD text: white share {hud.WhiteShare:P2}");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_not_a_success()
    {
        Display.Require();
        // A plain file used as a parent folder makes the path unwritable whatever rights the test
        // user has, which a read-only folder would not do for root.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var png = Path.Combine(blocker, "shot.png");
        var (code, _, stderr) = GameProcess.Run(Limit, "--scene", "Scene1", "--screenshot", png, "--frames", "2",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        Assert.Contains("pondrel: could not save the screenshot", stderr);
    }

    /// <summary>
    /// SigIgn is a hexadecimal mask in which signal n is bit n - 1, so SIGINT (2) is 0b10: a mask
    /// ending in 2 gives true, one ending in 1 gives false. Off Linux, or without that line, the
    /// answer is false and the INT case is run.
    /// </summary>
    private static bool InterruptIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_closes_the_game_as_its_quit_button_does(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // A job started in the background of a script ignores Ctrl+C, and so does every program it starts
        // (the runtime keeps a signal that was ignored on entry ignored): nothing to test then.
        Skip.If(signal == "INT" && InterruptIgnored(), "SIGINT is ignored by this test run (started in the background), so the game inherits that");
        var data = Path.Combine(_dir, "data-" + signal);
        // No --frames here, so the game has no frame limit that could end it before the signal
        // does.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--data-dir", data, "--server", "127.0.0.1:9" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "pondrel.log");
        // The game may still hold the log open for writing, hence FileShare.ReadWrite. A missing
        // file or folder also arrives as an IOException and reads as empty text, so polling simply
        // goes on until the game has created it.
        string Log() { try { using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
        try
        {
            // An early exit ends the wait too, so a crash at start is reported at once by the next
            // check instead of after the full limit.
            Assert.True(Pondrel.TestSupport.Poll.Until(() => Log().Contains("Pondrel starting") || p.HasExited, Limit), "the game did not start");
            Assert.False(p.HasExited, stderr.IsCompleted ? stderr.Result : "");
            // The signal goes to the dotnet process, which hosts the game itself; the using waits
            // only for the kill command, not for the game.
            using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill.WaitForExit();
            Assert.True(p.WaitForExit(Limit), "the game kept running after SIG" + signal);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains($"SIG{signal} received", Log());
            Assert.Contains("(the game quit)", Log());
        }
        finally
        {
            // Reached with a live process only when a check above has failed; without it the
            // headless game would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Colour figures for a band of rows; each share is a fraction of that band's pixels, from 0 to
    /// 1.
    /// </summary>
    private readonly record struct PixelStats(int Distinct, double CommonestShare, double OpaqueShare, double DarkShare, double WhiteShare)
    {
        /// <summary>
        /// Counts rows fromRow up to but not including toRow over the full width. The band must
        /// hold at least one pixel, because Max throws on an empty collection. It expects four
        /// bytes a pixel, as the caller's RedGreenBlueAlpha request ensures.
        /// </summary>
        public static PixelStats Of(ImageResult image, int fromRow, int toRow)
        {
            var counts = new Dictionary<int, int>();
            long total = 0, opaque = 0, dark = 0, white = 0;
            var d = image.Data;
            for (int y = fromRow; y < toRow; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    int i = (y * image.Width + x) * 4;
                    int r = d[i], g = d[i + 1], b = d[i + 2], a = d[i + 3];
                    // Alpha is left out of the key, so pixels that differ only in opacity count as
                    // one colour.
                    int key = (r << 16) | (g << 8) | b;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    total++;
                    if (a == 255) opaque++;
                    // Dark means a channel average below 110: (100, 100, 120) sums to 320 and
                    // counts, (110, 110, 110) sums to 330 and does not.
                    if (r + g + b < 3 * 110) dark++;
                    if (r > 225 && g > 225 && b > 225) white++;
                }
            }
            return new PixelStats(counts.Count, counts.Values.Max() / (double)total, opaque / (double)total,
                dark / (double)total, white / (double)total);
        }
    }
}
