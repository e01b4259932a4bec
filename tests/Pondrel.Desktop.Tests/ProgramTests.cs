/*
 * Exercises the program from its command line down to its frame loop. ProgramTests calls
 * Program.Run with captured output and a private home folder, then checks exit code, messages and
 * files; HeadlessLoopTests drives HeadlessLoop.Run directly on a scene whose one behaviour counts
 * frames and can quit. Both belong to the "program runs" collection, which keeps them from running
 * at the same time.
 */
using Pondrel.Desktop.Host;
using Pondrel.Engine;

namespace Pondrel.Desktop.Tests;

/// <summary>Runs of the whole program in this process; they share the engine's current instance, so one at a time.</summary>
[CollectionDefinition("program runs", DisableParallelization = true)]
public sealed class ProgramRuns { }

[Collection("program runs")]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder exists once a run or a test creates it. xUnit builds a
    /// new instance for each test, so no two share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests such as the help one never create the folder, so its absence is no failure.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The lookup answers for HOME alone and gives null for other variables, which keeps the
        // real user's settings and data folder out of the run.
        int code = Program.Run(args, stdout, stderr, name => name == "HOME" ? _dir : null);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static void AssertOneLine(string text, string startsWith)
    {
        // Empty entries are dropped, so the newline that ends the message doesn't count as a
        // second line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(startsWith, lines[0]);
    }

    [Fact]
    public void Unknown_scene_exits_2_naming_the_scenes_there_are()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--scene", "Nope", "--data-dir", _dir);
        Assert.Equal(CommandLine.UsageExitCode, code);
        AssertOneLine(stderr, "pondrel: unknown scene \"Nope\" (known: ");
        Assert.Contains("Scene1", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Bad_option_exits_2_before_touching_the_disk()
    {
        var dataDir = Path.Combine(_dir, "never");
        // The data folder is valid and comes before the bad option, so creating folders while
        // still reading the arguments would be caught here.
        var (code, _, stderr) = Run("--data-dir", dataDir, "--frames", "zero");
        Assert.Equal(2, code);
        AssertOneLine(stderr, "pondrel: --frames needs a whole number");
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", stdout);
        Assert.Contains("--headless", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Headless_run_creates_the_data_folder_and_logs_into_it()
    {
        // Neither the test folder nor "a" exists yet, so the run has to create the parents as
        // well.
        var dataDir = Path.Combine(_dir, "a", "b");
        var (code, _, stderr) = Run("--headless", "--frames", "20", "--scene", "Scene1", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        var log = File.ReadAllText(Path.Combine(dataDir, "pondrel.log"));
        Assert.Contains("headless run ended after 20 frames", log);
        Assert.Contains("scene Scene1", log);
    }

    [Fact]
    public void Default_data_folder_is_used_when_none_is_given()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "1");
        Assert.True(code == 0, stderr);
        // With HOME as the only variable set, the default path must be built from it.
        Assert.True(File.Exists(Path.Combine(_dir, ".local", "share", "Pondrel", "pondrel.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_2()
    {
        // The parent has to be made first, or writing the plain file would throw.
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        // Nothing can be created beneath a plain file, so this path fails whatever the user's
        // rights.
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub"));
        Assert.Equal(2, code);
        AssertOneLine(stderr, "pondrel: cannot use the data folder");
    }
}

[Collection("program runs")]
public sealed class HeadlessLoopTests
{
    private sealed class QuitAfter : Behaviour
    {
        public int frames;
        public int seen;
        protected override void Update()
        {
            // Counts before comparing, so with frames = 3 the quit comes in the third Update and
            // seen stands at 3.
            if (++seen >= frames) Application.Quit();
        }
    }

    private static (Runtime runtime, Func<int> seen) Make(int quitAfter)
    {
        var runtime = new Runtime(new EngineOptions { EchoLogToConsole = false });
        // Filled in by the scene's builder when LoadNow runs it. The returned function reads the
        // field at each call, so it gives the count after the run.
        QuitAfter? q = null;
        runtime.Scenes.Register("Q", _ => q = new GameObject("q").AddComponent(new QuitAfter { frames = quitAfter }));
        runtime.Scenes.LoadNow("Q");
        return (runtime, () => q!.seen);
    }

    [Fact]
    public void Runs_exactly_the_frames_asked_for()
    {
        // The quit lies far beyond the 12 frames, so only the frame limit can end this run.
        var (runtime, seen) = Make(quitAfter: 1000);
        using (runtime)
        {
            Assert.Equal(0, HeadlessLoop.Run(runtime, 12));
            Assert.Equal(12, seen());
            Assert.Equal(12 * HeadlessLoop.Step, runtime.Time.time, 3);   // a frame is one fixed step
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(null)]  // paced in real time and otherwise endless: only the quit ends it
    public void Stops_when_the_game_quits(int? frames)
    {
        var (runtime, seen) = Make(quitAfter: 3);
        using (runtime)
        {
            Assert.Equal(0, HeadlessLoop.Run(runtime, frames));
            // Exactly 3: the loop must not run another Update after the quit.
            Assert.Equal(3, seen());
            // The exit code is 0 for a spent frame limit too, so the log is what tells the two
            // endings apart.
            Assert.True(runtime.Log.Contains("(the game quit)"));
        }
    }
}
