/*
 * Times the built game from process start to exit for runs that draw a single frame. Run is the
 * way in: it settles on a display, builds the game in Release, then makes the runs one after
 * another through FirstFrame, which leaves the process handling to Exec. The display is kept in a
 * field that Exec passes to each child, so it must be set before the build and the runs. However
 * Run ends, it stops an Xvfb it started and tries to delete its work folder.
 */
using System.Diagnostics;

/// <summary>
/// Wall time of the built game to its first drawn frame (<c>--screenshot FILE --frames 1</c>), five runs
/// with a fresh data folder and five with one used before, and the README's play command started twice
/// (the second start is the one that counts: nothing changed, nothing should be built).
/// </summary>
sealed class StartupBench
{
    /// <summary>
    /// Odd, so the report's pick at index Length / 2 (2 of five sorted times) is the true median.
    /// </summary>
    public const int Runs = 5;
    private readonly string _root;
    private readonly string _work = Path.Combine(Path.GetTempPath(), "pondrel-bench-start-" + Environment.ProcessId);
    private string? _display;
    /// <summary>
    /// Set only when Run had to start a server itself; with DISPLAY given it stays null and the
    /// clean-up leaves that display alone.
    /// </summary>
    private Process? _xvfb;
    private int _xvfbNumber;

    public StartupBench(string root) { _root = root; }

    public sealed record Result(double[] Fresh, double[] Existing, double FirstRun, double SecondRun);

    /// <summary>The repository holding this benchmark, found from where it runs.</summary>
    public static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pondrel.sln"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Null means no display or a failed build, already logged; a game run that fails throws from
    /// FirstFrame instead.
    /// </summary>
    public Result? Run(TextWriter log)
    {
        try
        {
            Directory.CreateDirectory(_work);
            _display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : StartXvfb(log);
            if (_display is null) return null;
            log.WriteLine($"start-up: building the game (Release) and measuring on display {_display}");
            if (Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(_root, "src", "Pondrel.Desktop")]) is not { Ok: true })
            {
                log.WriteLine("start-up: the game did not build");
                return null;
            }
            string exe = Path.Combine(_root, "src", "Pondrel.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Pondrel.exe" : "Pondrel");
            var fresh = new double[Runs];
            // A folder for each run (fresh0 to fresh4), so none finds data left by an earlier one.
            for (int i = 0; i < Runs; i++) fresh[i] = FirstFrame(exe, [], Path.Combine(_work, "fresh" + i));
            string used = Path.Combine(_work, "existing");
            // Its time is dropped: this run only fills the folder, so the first measured one
            // already finds it used.
            FirstFrame(exe, [], used);
            var existing = new double[Runs];
            for (int i = 0; i < Runs; i++) existing[i] = FirstFrame(exe, [], used);
            string project = Path.Combine(_root, "src", "Pondrel.Desktop");
            // Without -c, dotnet run defaults to Debug, so the Release build above does not stand
            // in for the build this first start may need.
            double first = FirstFrame("dotnet", ["run", "--project", project, "--"], Path.Combine(_work, "run"));
            double second = FirstFrame("dotnet", ["run", "--project", project, "--"], Path.Combine(_work, "run"));
            return new Result(fresh, existing, first, second);
        }
        finally
        {
            if (_xvfb is { HasExited: false })
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
                // Killed, the server leaves its lock and socket behind: they are ours to clear.
                foreach (var f in new[] { $"/tmp/.X{_xvfbNumber}-lock", $"/tmp/.X11-unix/X{_xvfbNumber}" })
                    try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            try { Directory.Delete(_work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Seconds from start to exit of one run that draws one frame and saves it.</summary>
    private double FirstFrame(string file, string[] prefix, string dataDir)
    {
        var shot = Path.Combine(_work, "shot.png");
        var r = Exec(file, [.. prefix, "--data-dir", dataDir, "--screenshot", shot, "--frames", "1"]);
        if (r is not { Ok: true }) throw new InvalidOperationException($"the game did not draw its first frame: {r?.Error}");
        return r.Seconds;
    }

    private sealed record Outcome(bool Ok, double Seconds, string Error);

    private Outcome? Exec(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (_display is not null) psi.Environment["DISPLAY"] = _display;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) return null;
        // Both pipes are read while the child runs: a full pipe would block it and WaitForExit
        // would not return.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        // Read before err.Result, so collecting the rest of the error text is not counted.
        double s = sw.Elapsed.TotalSeconds;
        return new Outcome(p.ExitCode == 0, s, err.Result.Trim());
    }

    private string? StartXvfb(TextWriter log)
    {
        for (int n = 90; n < 110; n++)
        {
            // A socket or lock file marks the number as taken, so the next one is tried.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            try
            {
                _xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                    { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                log.WriteLine("start-up: no DISPLAY and no Xvfb to start, skipped");
                return null;
            }
            _xvfbNumber = n;
            // Clients can connect only once the socket exists; the wait is at most 50 × 100 ms = 5
            // s.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            return $":{n}";
        }
        log.WriteLine("start-up: no free display for Xvfb, skipped");
        return null;
    }
}
