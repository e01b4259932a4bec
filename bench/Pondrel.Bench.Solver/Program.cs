using System.Diagnostics;
using Pondrel.Solver;
using Pondrel.Solver.Simulation;

// Solver throughput: how many shots the workers simulate per second, on one core and on all of them.
// Each play loads the level afresh and fires a fan of aims; loads alone are timed too.
var levels = LevelSource.Numbered(LevelSource.BuiltIn());
var level = levels.FirstOrDefault(l => l.SceneName == (args.Length > 0 ? args[0] : "Scene7")) ?? levels[^1];
int plays = args.Length > 1 ? int.Parse(args[1]) : 600;
Console.WriteLine($"level {level.SceneName}, {plays} plays of two shots each, after a warm-up");
foreach (int workers in new[] { 1, Environment.ProcessorCount })
{
    using var pool = new SimulatorPool(workers);
    // Warm-up: every worker compiles its own copy of the game.
    await Task.WhenAll(Enumerable.Range(0, workers * 4).Select(i => pool.Play(level, new[] { new Shot(0, 60 + i, level.Level.BulletType) })));
    var loads = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, plays).Select(_ => pool.Play(level, Array.Empty<Shot>())));
    double loadMs = loads.Elapsed.TotalMilliseconds * workers / plays;
    long before = pool.ShotsSimulated;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, plays).Select(i => pool.Play(level, new[]
    {
        new Shot(-2.5f, 30 + (i * 7) % 120, level.Level.BulletType),
        new Shot(2.5f, 150 - (i * 11) % 120, level.Level.BulletType),
    })));
    double s = clock.Elapsed.TotalSeconds;
    long shots = pool.ShotsSimulated - before;
    Console.WriteLine($"{workers,2} worker(s): {shots / s,7:0} shots/s ({1000.0 * s * workers / shots:0.0} ms of a core per shot), a load alone {loadMs:0.0} ms of a core");
}
