/*
 * Runs each scene through the real engine for 300 warm-up frames and then the asked number of
 * timed ones, and prints a table row per case. MeasureScene ticks a fresh Runtime, while Stress
 * and ScoreRun keep their scenes loaded between ticks. The Stress run also leaves a copy of its
 * physics world and a second set of times in Bench, which the last two rows need, so the scene
 * loop has to come before them. MeasureWorld does the bare stepping for both the copy and the
 * hand-built world of MeasureBare.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

// Cost of one frame of game logic and physics (no drawing), beside the same bodies stepped in a bare
// Aether world. One frame here is 0.02 s, so every frame runs exactly one physics step.
const float Dt = 0.02f;
var framesArg = new Argument<string?>("frames") { Arity = ArgumentArity.ZeroOrOne, Description = "frames per case (default 3000)" };
var scenesArg = new Argument<string[]>("scenes") { Arity = ArgumentArity.ZeroOrMore, Description = "more scenes to measure" };
// With no response file replacer, an argument that starts with @ is taken as plain text and not
// opened as a file.
var parsed = new RootCommand("Pondrel frame benchmark") { framesArg, scenesArg }.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
// Stays 3000 when the argument is missing. A failed TryParse overwrites it, but then problem is
// set and nothing is measured.
int frames = 3000;
// Anything that looks like an option and is not --help is unknown here (the arguments would take it otherwise).
string? problem = args.Concat(parsed.UnmatchedTokens).FirstOrDefault(a => a.StartsWith('-') && a is not ("--help" or "-h" or "-?") || parsed.UnmatchedTokens.Contains(a)) is { } stray ? $"unknown option \"{stray}\" (usage: Pondrel.Bench.Frame [FRAMES] [SCENE...])"
    : parsed.Errors.Count > 0 ? parsed.Errors[0].Message
    : parsed.GetValue(framesArg) is { } ft && !(int.TryParse(ft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) && frames >= 1)
        ? $"FRAMES needs a whole number of at least 1, not \"{ft}\""
        : null;
// Help is shown only when nothing else is wrong with the line, so a stray option beside --help
// still ends with exit code 2.
if (problem is null && parsed.Action is System.CommandLine.Help.HelpAction)
{
    Console.WriteLine("usage: Pondrel.Bench.Frame [FRAMES] [SCENE...]   (default 3000 frames; Scene1, Stress and Sandbox-all are always measured)");
    return 0;
}
if (problem is not null)
{
    Console.Error.WriteLine("Pondrel.Bench.Frame: " + problem.Replace('\n', ' '));
    return 2;
}

Console.WriteLine($"frame benchmark: {frames} frames of {Dt * 1000:0} ms each, after 300 warm-up frames");
Console.WriteLine($"{"case",-34} {"mean µs",9} {"p50 µs",9} {"p99 µs",9} {"alloc B/frame",14}");

var scenes = new List<string> { "Scene1", "Stress", "Sandbox-all", "BallScene" };
scenes.AddRange(parsed.GetValue(scenesArg) ?? []);
// The scene is measured before Report is entered, so its entry in Bench.Allocated is there when
// the row is printed.
foreach (var name in scenes) Report(name, MeasureScene(name, frames));
Report("bare Aether, stress bodies", MeasureBare(frames));
if (Bench.Clone is { } clone) Report("a copy of the scene's world", MeasureWorld(clone, frames));
if (Bench.OwnResult is { } own) Report("the scene's world, stepped alone", own);
return 0;

static void Report(string name, double[] us)
{
    // Sorts the caller's array in place, since the percentiles are read by index: with 3000 frames
    // p50 is element 1500 and p99 element 2970. The frame order is lost after this.
    Array.Sort(us);
    // Cases that store no byte count, such as the two world runs taken from Stress, show a dash.
    string alloc = Bench.Allocated.TryGetValue(name, out var a) ? a.ToString() : "-";
    Console.WriteLine($"{name,-34} {us.Average(),9:0.0} {us[us.Length / 2],9:0.0} {us[(int)(us.Length * 0.99)],9:0.0} {alloc,14}");
}

static double[] MeasureScene(string name, int frames)
{
    GameAssets.ResetToFirstRun();
    GameData.instance = null;
    // Stress.Build fills this only when it is null, so a manager left over from the scene before
    // would be kept.
    ShootManager.instance = null;
    var dir = Path.Combine(Path.GetTempPath(), "pondrel-bench-" + Environment.ProcessId);
    using var rt = new Runtime(new EngineOptions { DataDir = dir, EchoLogToConsole = false, RandomSeed = 1 });
    rt.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
    GameContent.Register(rt, new GameSettings { ServerPort = 1 });
    rt.Scenes.Register("Stress", s => Stress.Build(s));
    rt.Scenes.LoadNow(name);
    // The warm-up does the same upkeep as the timed loop, so the scene is already full when timing
    // starts. 300 frames are 6 s of game time.
    for (int i = 0; i < 300; i++) { Stress.KeepFull(rt); ScoreRun.KeepGoing(rt); rt.Tick(Dt); }
    var result = new double[frames];
    var sw = new Stopwatch();
    // The byte count spans the whole loop and so takes in the upkeep calls, while the stopwatch
    // covers Tick alone. The result array is allocated before it and stays out.
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        Stress.KeepFull(rt);
        ScoreRun.KeepGoing(rt);
        sw.Restart();
        rt.Tick(Dt);
        result[i] = sw.Elapsed.TotalMicroseconds;
    }
    Bench.Allocated[name] = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
    // The copy has to be taken first, because MeasureWorld steps the scene's own world onward.
    // Both happen before the runtime is disposed.
    if (name == "Stress") { Bench.Clone = CloneWorld(rt.Physics.AetherWorld); Bench.OwnResult = MeasureWorld(rt.Physics.AetherWorld, frames); }
    return result;
}

// The scene's own bodies, copied as they are at the end of its run into a world of their own.
static World CloneWorld(World source)
{
    var copy = new World(source.Gravity);
    foreach (var b in source.BodyList) b.DeepClone(copy);
    return copy;
}

// Steps a world the way the game steps its balls: each keeps its speed (what BallManager does each frame).
static double[] MeasureWorld(World world, int frames)
{
    // The list is taken once, before stepping, so a body added to the world later would not have
    // its speed kept.
    var balls = world.BodyList.Where(b => b.BodyType == BodyType.Dynamic).ToList();
    void Step()
    {
        foreach (var b in balls)
        {
            var v = b.LinearVelocity;
            float len = v.Length();
            // Rescales to speed 14 and keeps the direction: (6, 8) has length 10, so it becomes
            // (8.4, 11.2). A ball almost at rest has no usable direction and is left alone, which
            // also avoids dividing by zero.
            if (len > 1e-5f) b.LinearVelocity = v * (14f / len);
        }
        world.Step(Dt);
    }
    for (int i = 0; i < 300; i++) Step();
    var result = new double[frames];
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        // The time includes the speed loop as well as the physics step.
        Step();
        result[i] = sw.Elapsed.TotalMicroseconds;
    }
    return result;
}

static double[] MeasureBare(int frames)
{
    var world = new World(new AVec(0, -9.81f));
    // The position is the centre of the box: a side wall at x = 6.55 and 0.5 wide has its inner
    // face at 6.3.
    void StaticBox(float x, float y, float w, float h)
    {
        var b = world.CreateBody(new AVec(x, y), 0, BodyType.Static);
        b.CreateRectangle(w, h, 1, AVec.Zero).Restitution = 0.9f;
    }
    StaticBox(-6.55f, 6f, 0.5f, 19f); StaticBox(6.55f, 6f, 0.5f, 19f); StaticBox(0, 15f, 14f, 0.4f); StaticBox(0, -6.6f, 14f, 0.4f);
    var rnd = new System.Random(1);
    for (int i = 0; i < Stress.Balls; i++)
    {
        var b = world.CreateBody(new AVec(rnd.NextSingle() * 11 - 5.5f, rnd.NextSingle() * 18 - 5), 0, BodyType.Dynamic);
        var f = b.CreateCircle(0.35f, 1);
        f.Restitution = 1; f.Friction = 0;
        // At speed 14 a ball moves 0.28 per step, close to its radius of 0.35, so continuous
        // collision is on.
        b.IsBullet = true; b.FixedRotation = true;
        var a = rnd.NextSingle() * MathF.Tau;
        b.LinearVelocity = new AVec(MathF.Cos(a) * 14, MathF.Sin(a) * 14);
    }
    for (int i = 0; i < Stress.BalloonCount; i++)
    {
        var (x, y) = Stress.BalloonSpot(i);
        var b = world.CreateBody(new AVec(x, y), 0, BodyType.Kinematic);
        // The box and two circles form an upright capsule: the circle centres lie on the box's
        // short ends at ±0.145, which gives 0.96 wide and 1.25 high.
        b.CreateRectangle(0.96f, 0.29f, 1, AVec.Zero);
        b.CreateCircle(0.48f, 1, new AVec(0, 0.145f));
        b.CreateCircle(0.48f, 1, new AVec(0, -0.145f));
    }
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var result = MeasureWorld(world, frames);
    // MeasureWorld's 300 warm-up steps fall inside the counted span, so they belong in the
    // divisor.
    Bench.Allocated["bare Aether, stress bodies"] = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (frames + 300);
    return result;
}

/// <summary>30 balls bouncing among 60 balloons that do not pop; balls are topped up outside the timed part.</summary>
static class Stress
{
    public const int Balls = 30;
    public const int BalloonCount = 60;
    private static readonly System.Random Rnd = new(1);

    /// <summary>
    /// Ten columns by six rows, filled row by row. Spot 23 is column 3, row 2, at (-1.8, 5.7). Spot
    /// below is the inverse, so change both together.
    /// </summary>
    public static (float x, float y) BalloonSpot(int i) => (-5.4f + (i % 10) * 1.2f, 1.5f + (i / 10) * 2.1f);

    public static void Build(Scene scene)
    {
        LevelBuilder.Build(scene, new SceneInfo { sceneId = 99, threeStarNeed = 1000, twoStarNeed = 1000 }, b =>
        {
            Wall(b, 0, -6.6f, 14f, 0.4f);
            Wall(b, -6.55f, -4.8f, 0.5f, 3.6f);
            Wall(b, 6.55f, -4.8f, 0.5f, 3.6f);
            for (int i = 0; i < BalloonCount; i++)
            {
                var (x, y) = BalloonSpot(i);
                b.Balloon(x, y, Prefabs.BalloonColours[i % 5]);
            }
        });
        ShootManager.instance ??= GameObject.FindObjectOfType<ShootManager>();
    }

    private static void Wall(LevelBuilder b, float x, float y, float w, float h) => b.Wall(x, y, w, h);

    /// <summary>
    /// Must run before each tick. It does nothing in other scenes, so MeasureScene can call it
    /// whatever is loaded.
    /// </summary>
    public static void KeepFull(Runtime rt)
    {
        if (rt.Scenes.Active.name != "Stress") return;
        var s = ShootManager.instance;
        if (s != null) { s.extraBounceTimes = 1_000_000; s.targetNum = 1_000_000; }
        var objects = rt.Scenes.Active.Objects;
        int balls = 0;
        // Balloons are marked as already popped, so balls bounce off them without emptying the table.
        var taken = new HashSet<int>();
        // Only counts and marks here. New objects are made after the walk, so the collection is
        // not added to while it is being read.
        foreach (var o in objects)
        {
            if (o.destroyed()) continue;
            if (o.GetComponent<BallManager>() is not null) balls++;
            if (o.GetComponent<Balloon>() is { } bl) { bl.deadTimes = 1; taken.Add(Spot(o.transform.position)); }
        }
        for (; balls < Balls; balls++)
        {
            var ball = EngineObject.Instantiate(Prefabs.Ball, new Vector3(Rnd.NextSingle() * 11 - 5.5f, -4f + Rnd.NextSingle() * 3, 0), Quaternion.Identity);
            // The angle stays 0.3 rad away from horizontal on both sides, so a new ball always
            // starts upward, with a vertical speed of at least about 4.1.
            var a = 0.3f + Rnd.NextSingle() * (MathF.PI - 0.6f);
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(MathF.Cos(a) * 14, MathF.Sin(a) * 14, 0);
        }
        // A balloon made here gets its deadTimes mark on the next call, as the walk above is
        // already over.
        for (int i = 0; i < BalloonCount; i++)
        {
            if (taken.Contains(i)) continue;
            var (x, y) = BalloonSpot(i);
            EngineObject.Instantiate(Prefabs.Balloon(Prefabs.BalloonColours[i % 5]), new Vector3(x, y, 0), Quaternion.Identity);
        }
    }

    private static int Spot(Vector3 p)
    {
        // Rounding gives the nearest column and row, so float error does not matter: (-1.8, 5.7)
        // gives 3 and 2, hence 23.
        int col = (int)MathF.Round((p.X + 5.4f) / 1.2f), row = (int)MathF.Round((p.Y - 1.5f) / 2.1f);
        return row * 10 + col;
    }
}

/// <summary>
/// Carries what the measuring functions yield besides their times. The keys of Allocated must equal
/// the names given to Report.
/// </summary>
static class Bench
{
    public static readonly Dictionary<string, long> Allocated = new();
    public static World? Clone;
    public static double[]? OwnResult;
}

static class ObjectExtensions
{
    public static bool destroyed(this GameObject o) => !o.IsAlive;
}

/// <summary>
/// The score table in the middle of a good run: past 500 points (black holes cycling), both extra balloon
/// groups on, a ball rain started every three seconds so 10 to 16 rain balls are in flight, the places
/// refilled twice a second.
/// </summary>
static class ScoreRun
{
    /// <summary>
    /// Counts only calls that found the ball scene, its manager and the bonus object, so the set-up
    /// waits until these exist.
    /// </summary>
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
        // The counter is already raised here, so the first rain starts on the first call and the
        // next at 151: 150 frames of 0.02 s are 3 s. The coroutine is looked up by name, so a
        // rename would not be caught when building.
        if (_frame % 150 == 1) bonus.StartCoroutine("BallRain");
        if (_frame % 25 == 0) GameObject.FindObjectOfType<RefreshBalloon>()?.CreateBalloon();
    }
}
