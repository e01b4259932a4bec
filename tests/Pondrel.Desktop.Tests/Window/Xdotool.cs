using System.Diagnostics;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>The pointer of the X display, moved and pressed the way a player's mouse is (through xdotool).</summary>
internal static class Xdotool
{
    public static bool Installed => Run("version").code == 0;

    /// <summary>Skips without xdotool, except where CI requires the window tests: there it is a failure.</summary>
    public static void Require()
    {
        if (Installed) return;
        if (Environment.GetEnvironmentVariable("PONDREL_REQUIRE_DISPLAY") == "1")
            Assert.Fail("PONDREL_REQUIRE_DISPLAY=1 but xdotool is not installed (apt-get install xdotool)");
        Skip.If(true, "xdotool is not installed: the window tests that click need it");
    }

    /// <summary>The visible window of a process, with its place and size on the screen.</summary>
    public static (string id, int x, int y, int w, int h)? WindowOf(int pid)
    {
        var (code, output) = Run("search", "--onlyvisible", "--pid", pid.ToString());
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (code != 0 || id is null) return null;
        var geometry = Run("getwindowgeometry", "--shell", id).output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (id, geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
    }

    /// <summary>Presses and releases the left button at a screen point, held long enough for any frame rate.</summary>
    public static void Click(int x, int y)
    {
        Run("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(100);
        Run("mousedown", "1");
        Thread.Sleep(150);
        Run("mouseup", "1");
    }

    /// <summary>Presses and releases a key (an X key name: Return, Escape…) in the focused window.</summary>
    public static void Key(string name) => Run("key", name);

    /// <summary>A click as xdotool sends it: press and release together, so both arrive between two frames.</summary>
    public static void QuickClick(string window, int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Run("click", "1");
    }

    /// <summary>Presses at one point, moves to another in small relative steps (what Xvfb reports while held) and releases.</summary>
    public static void Drag(int x0, int y0, int x1, int y1, int steps)
    {
        Run("mousemove", x0.ToString(), y0.ToString());
        Thread.Sleep(150);
        Run("mousedown", "1");
        Thread.Sleep(100);
        int px = x0, py = y0;
        for (int k = 1; k <= steps; k++)
        {
            // Nearest pixels of the straight line, as a steady hand gives: truncating them turns the aim by most of a degree.
            int nx = x0 + (int)Math.Round((x1 - x0) * k / (double)steps), ny = y0 + (int)Math.Round((y1 - y0) * k / (double)steps);
            Run("mousemove_relative", "--", (nx - px).ToString(), (ny - py).ToString());
            px = nx; py = ny;
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        Run("mouseup", "1");
    }

    /// <summary>Moves to a screen point and holds the left button down there.</summary>
    public static void Press(int x, int y)
    {
        Run("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(100);
        Run("mousedown", "1");
    }

    /// <summary>Moves the held pointer by whole pixels (Xvfb reports relative moves while a button is held).</summary>
    public static void MoveBy(int dx, int dy) => Run("mousemove_relative", "--", dx.ToString(), dy.ToString());

    public static void Release() => Run("mouseup", "1");

    private static (int code, string output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }
}
