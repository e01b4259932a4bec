using System.Diagnostics;
using Pondrel.Game.Content.Hints;
using Pondrel.Net;
using Pondrel.Solver;
using Pondrel.Verifier;

// Verifier throughput: level receipts replayed per second, on one core and on all of them. Three kinds: level 1
// cleared with one straight shot, a level's stored hint fired shot after shot (what most honest receipts look
// like), and the dearest forged receipt the bounds let through (the level's shot limit, up to the frame cap).
int rounds = args.Length > 0 ? int.Parse(args[0]) : 200;
var levels = LevelSource.Numbered(LevelSource.BuiltIn());
var level1 = levels.First(l => l.Level.Info.sceneId == 1);
var routed = levels.Where(l => LevelHint.ForLevelFile(l.FileName) is { Shots.Count: >= 2 } && l.Level.Info.sceneId < 21).Take(8).ToList();

LevelReceipt FromHint(LevelSource l)
{
    var hint = LevelHint.ForLevelFile(l.FileName)!;
    int frame = 20;
    var shots = new List<ReceiptShot>();
    foreach (var s in hint.Shots)
    {
        float t = (-3f - s.PressY) / MathF.Sin(s.Angle * MathF.PI / 180f);
        shots.Add(new ReceiptShot(frame, frame + 4, s.PressX, s.PressY, s.PressX + MathF.Cos(s.Angle * MathF.PI / 180f) * t, -3f, s.Item));
        frame += 150 + s.Delay;
    }
    return new LevelReceipt(l.FileName, l.Hash, 0, shots);
}

var straight = new LevelReceipt(level1.FileName, level1.Hash, 0, [new ReceiptShot(20, 24, 0, -4.6f, 0, -3f, 1)]);
var worst = new LevelReceipt(level1.FileName, level1.Hash, 0,
    Enumerable.Range(0, LevelVerifier.UnlimitedLevelShots).Select(i => new ReceiptShot(20 + i * 1490, 24 + i * 1490, 0, -4.6f, -6.7f, -4.2f, 1)).ToList());

foreach (int workers in new[] { 1, Environment.ProcessorCount })
{
    using var verifier = new LevelVerifier(levels, workers);
    async Task<(double PerSecond, int Cleared)> Run(IReadOnlyList<LevelReceipt> receipts, int count)
    {
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
        {
            var r = receipts[i % receipts.Count];
            return verifier.StarsEarnedAsync(verifier.Find(r.LevelFile, r.Hash)!, r, CancellationToken.None);
        }));
        return (count / clock.Elapsed.TotalSeconds, results.Count(s => s > 0));
    }
    await Run([straight], workers * 4); // warm-up: every worker compiles its own copy of the game
    var one = await Run([straight], rounds);
    var hinted = await Run(routed.Select(FromHint).ToList(), rounds);
    var dear = await Run([worst], Math.Max(workers, rounds / 20));
    Console.WriteLine($"{workers,2} worker(s): level 1 in one shot {one.PerSecond,6:0.0}/s ({one.PerSecond / workers:0.0} a core, {one.Cleared} cleared); "
        + $"hint routes of {routed.Count} levels {hinted.PerSecond,6:0.0}/s ({hinted.PerSecond / workers:0.0} a core, {hinted.Cleared} of {rounds} cleared); "
        + $"forged at the bound {dear.PerSecond,6:0.00}/s ({dear.PerSecond / workers:0.00} a core)");
}

// Score runs: a run fired as a player fires (a shot every 45 frames at the balloons, to the run's own end), replayed
// from its seed until it reaches its score; and the dearest forgeries the bounds let through: no shot, or the
// bullets spread over the whole bound, each claiming more than any run scores, so the replay runs to the frame cap.
{
    var aim = new Random(3);
    var played = Enumerable.Range(0, 400).Select(i =>
    {
        float x = (float)aim.NextDouble() * 8 - 4, y = 6 + (float)aim.NextDouble() * 8;
        var dir = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(x, y + 4.6f));
        float t = 1.6f / dir.Y;
        return new ReceiptShot(20 + i * 45, 25 + i * 45, 0, -4.6f, dir.X * t, -3f, 1);
    }).ToList();
    int seed = 12345;
    using var probe = new LevelVerifier(levels, 1);
    int score = await probe.ScoreEarnedAsync(new ScoreReceipt(new string('a', 32), int.MaxValue, played, []), seed, CancellationToken.None);
    var honest = new ScoreReceipt(new string('a', 32), score, played, []);
    int bound = Pondrel.Server.Verification.ScoreRunBounds.MaxFrames;
    var idle = new ScoreReceipt(new string('b', 32), 1_000_000, [], []);
    var spread = new ScoreReceipt(new string('c', 32), 1_000_000,
        Enumerable.Range(0, 50).Select(i => played[i] with { PressFrame = 20 + i * (bound / 50), LeaveFrame = 25 + i * (bound / 50) }).ToList(), []);
    Console.WriteLine($"score run fired every 45 frames to its end: {score} points");
    foreach (int workers in new[] { 1, Environment.ProcessorCount })
    {
        using var verifier = new LevelVerifier(levels, workers);
        async Task<double> Runs(ScoreReceipt run, int count)
        {
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, count).Select(_ => verifier.ScoreEarnedAsync(run, seed, CancellationToken.None)));
            return count / clock.Elapsed.TotalSeconds;
        }
        await Runs(honest, workers); // warm-up
        double perSecond = await Runs(honest, Math.Max(workers * 2, rounds / 20));
        var clock = Stopwatch.StartNew();
        await Runs(idle, workers);
        double idleSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        await Runs(spread, workers);
        double spreadSeconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{workers,2} worker(s): score runs {perSecond,6:0.00}/s ({perSecond / workers:0.00} a core); forged to the bound of {bound:N0} frames: "
            + $"no shot {idleSeconds:0.0} s, 50 shots spread {spreadSeconds:0.0} s a run");
    }
}
