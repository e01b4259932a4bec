using System.CommandLine;
using System.Diagnostics;

// Cost of one frame of game logic and physics (no drawing), the stress scene beside a copy of its own
// physics world in alternating turns, and the game's start-up. One frame here is one 0.02 s game frame
// (Runtime.Step), so every frame runs exactly one physics step. The JIT runs as the game ships (tiered).
const float Dt = 0.02f;
const int WarmUp = 600, Turns = 12;
var framesArg = new Argument<string?>("frames") { Arity = ArgumentArity.ZeroOrOne, Description = "frames per case (default 3000)" };
var scenesArg = new Argument<string[]>("scenes") { Arity = ArgumentArity.ZeroOrMore, Description = "more scenes to measure" };
var framesOnly = new Option<bool>("--frames-only") { Description = "skip the start-up runs" };
var parsed = new RootCommand("Pondrel frame benchmark") { framesArg, scenesArg, framesOnly }.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
int frames = 3000;
// Anything that looks like an option and is not known here is refused (the arguments would take it otherwise).
string? problem = args.Concat(parsed.UnmatchedTokens).FirstOrDefault(a => a.StartsWith('-') && a is not ("--help" or "-h" or "-?" or "--frames-only") || parsed.UnmatchedTokens.Contains(a)) is { } stray ? $"unknown option \"{stray}\" (usage: Pondrel.Bench.Frame [--frames-only] [FRAMES] [SCENE...])"
    : parsed.Errors.Count > 0 ? parsed.Errors[0].Message
    : parsed.GetValue(framesArg) is { } ft && !(int.TryParse(ft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) && frames >= Turns)
        ? $"FRAMES needs a whole number of at least {Turns}, not \"{ft}\""
        : null;
if (problem is null && parsed.Action is System.CommandLine.Help.HelpAction)
{
    Console.WriteLine("usage: Pondrel.Bench.Frame [--frames-only] [FRAMES] [SCENE...]   (default 3000 frames; Scene1, Sandbox-all, BallScene and Stress are always measured)");
    return 0;
}
if (problem is not null)
{
    Console.Error.WriteLine("Pondrel.Bench.Frame: " + problem.Replace('\n', ' '));
    return 2;
}

Console.WriteLine($"frame benchmark: {frames} frames of {Dt * 1000:0} ms each after {WarmUp} warm-up frames; tiered compilation {(Tiered() ? "on, as the game ships" : "OFF")}");
Console.WriteLine($"{"case",-40} {"mean µs",9} {"p50 µs",9} {"p99 µs",9} {"alloc B/frame",14}");

var scenes = new List<string> { "Scene1", "Sandbox-all", "BallScene" };
scenes.AddRange(parsed.GetValue(scenesArg) ?? []);
double scoreP99 = 0;
foreach (var name in scenes)
{
    var (us, alloc) = MeasureScene(name, frames);
    var row = Report(name == "BallScene" ? "BallScene mid-run (refill and rain timed)" : name, us, alloc);
    if (name == "BallScene") scoreP99 = row.p99;
}
var (stress, copy) = MeasureStressInTurns(frames);

bool startOk = true, runOk = true;
if (!parsed.GetValue(framesOnly))
{
    Console.WriteLine();
    var root = StartupBench.FindRoot();
    var start = root is null ? null : new StartupBench(root).Run(Console.Out);
    if (start is null) { Console.WriteLine("start-up: not measured"); startOk = runOk = false; }
    else
    {
        Console.WriteLine($"start-up to the first drawn frame (built executable, wall, {StartupBench.Runs} runs each):");
        Console.WriteLine($"  fresh data folder:    {Seconds(start.Fresh)}");
        Console.WriteLine($"  existing data folder: {Seconds(start.Existing)}");
        Console.WriteLine($"README play command (dotnet run), first: {start.FirstRun:0.00} s, second (nothing changed): {start.SecondRun:0.00} s");
        startOk = start.Fresh.Concat(start.Existing).Max() < 1.5;
        runOk = start.SecondRun < 3;
        Console.WriteLine();
        Console.WriteLine($"goal start-up < 1.5 s (slowest run): {(startOk ? "met" : "missed")}; second dotnet run < 3 s: {(runOk ? "met" : "missed")}");
    }
}
double ratio = stress.mean / copy.mean;
Console.WriteLine($"goal stress ≤ 1.2 × its own world in turns: {ratio:0.00} × ({(ratio <= 1.2 ? "met" : "missed")}); score mid-run p99 < 1 ms: {scoreP99 / 1000:0.000} ms ({(scoreP99 < 1000 ? "met" : "missed")})");
return 0;

static bool Tiered() => AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) ? on : true;

static string Seconds(double[] s) => string.Join("  ", s.Select(x => $"{x:0.00}")) + $"   (median {s.Order().ElementAt(s.Length / 2):0.00} s)";

static (double mean, double p50, double p99) Report(string name, double[] us, long? alloc)
{
    var sorted = us.Order().ToArray();
    double mean = sorted.Average(), p50 = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
    Console.WriteLine($"{name,-40} {mean,9:0.0} {p50,9:0.0} {p99,9:0.0} {(alloc is long a ? a.ToString() : "-"),14}");
    return (mean, p50, p99);
}

// The tiered JIT compiles hot code again in the background: give it frames and a moment to finish.
static void WarmUpThen(Action frame)
{
    for (int i = 0; i < WarmUp / 2; i++) frame();
    Thread.Sleep(300);
    for (int i = 0; i < WarmUp / 2; i++) frame();
    Thread.Sleep(100);
}

static (double[] us, long alloc) MeasureScene(string name, int frames)
{
    using var run = new SceneRun(name);
    WarmUpThen(() => { run.Prepare(); run.Frame(); });
    var result = new double[frames];
    var sw = new Stopwatch();
    long allocated = 0;
    for (int i = 0; i < frames; i++)
    {
        run.Prepare();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        run.Frame();
        result[i] = sw.Elapsed.TotalMicroseconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
    }
    return (result, allocated / frames);
}

// The stress scene and a copy of its own physics world, taken after the warm-up, in alternating turns,
// so both meet the machine as it is. The copy's balls are kept at the game's speed and in the field, so
// the physics does the same work; the counts printed at the end show it did.
static ((double mean, double p50, double p99) stress, (double mean, double p50, double p99) copy) MeasureStressInTurns(int frames)
{
    using var run = new SceneRun(Stress.SceneName);
    WarmUpThen(() => { run.Prepare(); run.Frame(); });
    var copy = new WorldCopy(run.Runtime.Physics.AetherWorld);
    WarmUpThen(() => { copy.Prepare(); copy.Step(Dt); });
    int perTurn = frames / Turns;
    var scene = new double[perTurn * Turns];
    var alone = new double[perTurn * Turns];
    var own = new double[perTurn * Turns];
    var ownWorld = WorldCopy.Own(run.Runtime.Physics.AetherWorld);
    var sw = new Stopwatch();
    long allocated = 0;
    for (int turn = 0; turn < Turns; turn++)
    {
        for (int i = 0; i < perTurn; i++)
        {
            run.Prepare();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run.Frame();
            scene[turn * perTurn + i] = sw.Elapsed.TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        for (int i = 0; i < perTurn; i++)
        {
            copy.Prepare();
            sw.Restart();
            copy.Step(Dt);
            alone[turn * perTurn + i] = sw.Elapsed.TotalMicroseconds;
        }
        // The scene's very world stepped without the engine, for a look at what the copy's fresh memory is worth.
        for (int i = 0; i < perTurn; i++)
        {
            sw.Restart();
            ownWorld.Step(Dt);
            own[turn * perTurn + i] = sw.Elapsed.TotalMicroseconds;
        }
    }
    var s = Report("Stress: 30 balls among 60 balloons", scene, allocated / scene.Length);
    var c = Report("  a copy of its own world, stepped alone", alone, null);
    var o = Report("  (its very own world, stepped alone)", own, null);
    var world = run.Runtime.Physics.AetherWorld;
    Console.WriteLine($"  same work: balls in the field {run.BallsInField()} / {copy.BallsInField()}, bodies {world.BodyList.Count} / {copy.Bodies}, touching contacts {WorldCopy.Contacts(world)} / {copy.Contacts()} (scene / copy, at the end)");
    Console.WriteLine($"  stress frame / its own world: {s.mean / c.mean:0.00} × mean, {s.p50 / c.p50:0.00} × p50, in {Turns} turns each ({s.mean / o.mean:0.00} × its very own world's mean)");
    return (s, c);
}
