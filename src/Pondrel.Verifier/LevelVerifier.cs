using Pondrel.Game;
using Pondrel.Net;
using Pondrel.Server.Verification;
using Pondrel.Solver;
using Pondrel.Solver.Simulation;

namespace Pondrel.Verifier;

/// <summary>
/// Replays level receipts (and score runs, <see cref="ScoreEarnedAsync"/>) headless in the real game: the level built from its file as the game builds it, every
/// press and leave sent through the input layer on its own frame, and the game's own end of level deciding
/// whether the level was cleared and with how many shots. Each replay runs on a worker copy of the game.
/// </summary>
public sealed class LevelVerifier : IReceiptVerifier, IScoreRunVerifier, IDisposable
{
    /// <summary>Shots a receipt may hold for a level without a shot limit: well past one star's worth on any level.</summary>
    public const int UnlimitedLevelShots = 30;

    private readonly Dictionary<(string File, string Hash), (ReceiptLevel Level, LevelSource Source)> _levels = new();
    private readonly SimulatorPool _pool;

    /// <param name="levels">The level files the game ships (the built-in ones when null); only numbered levels count.</param>
    /// <param name="workers">Copies of the game replaying at once.</param>
    public LevelVerifier(IEnumerable<LevelSource>? levels = null, int workers = 1)
    {
        foreach (var source in LevelSource.Numbered(levels ?? LevelSource.BuiltIn()))
        {
            var info = source.Level.Info;
            int limit = info.maxBullet > 0 ? info.maxBullet : UnlimitedLevelShots;
            _levels[(source.FileName, source.Hash)] = (new ReceiptLevel(source.FileName, source.Hash, info.sceneId, limit), source);
        }
        // Replays wait for spare cores: the server's answers to players come first.
        _pool = new SimulatorPool(Math.Max(1, workers), background: true);
    }

    /// <summary>The level files this verifier accepts receipts for.</summary>
    public IEnumerable<ReceiptLevel> Levels => _levels.Values.Select(l => l.Level);

    public ReceiptLevel? Find(string levelFile, string hash) =>
        _levels.TryGetValue((levelFile, hash), out var found) ? found.Level : null;

    public async Task<int> StarsEarnedAsync(ReceiptLevel level, LevelReceipt receipt, CancellationToken cancellationToken)
    {
        if (!_levels.TryGetValue((level.FileName, level.Hash), out var found))
            return 0;
        var source = found.Source;
        int choose1 = 0, choose2 = 0;
        if (LevelPlayer.OffersItemChoice(source.Level))
        {
            choose1 = receipt.Items / 10;
            choose2 = receipt.Items % 10;
            // The start panel only offers two different items of the four.
            if (choose1 is < 1 or > 4 || choose2 is < 1 or > 4 || choose1 == choose2)
                return 0;
        }
        var shots = receipt.Shots.Select(s => new ShotRecord(s.PressFrame, s.LeaveFrame, s.PressX, s.PressY, s.ExitX, s.ExitY, s.Item)).ToList();
        var outcome = await _pool.Play(source, Array.Empty<Shot>(), choose1, choose2, skip: () => cancellationToken.IsCancellationRequested, played: shots)
            .ConfigureAwait(false);
        if (outcome is not { Cleared: true } cleared)
            return 0;
        var info = source.Level.Info;
        return Receipts.StarsFor(cleared.ShotsFired, info.threeStarNeed, info.twoStarNeed);
    }

    public async Task<int> ScoreEarnedAsync(ScoreReceipt run, int seed, CancellationToken cancellationToken)
    {
        var shots = run.Shots.Select(s => new ShotRecord(s.PressFrame, s.LeaveFrame, s.PressX, s.PressY, s.ExitX, s.ExitY, s.Item)).ToList();
        var events = run.Events.Select(e => (e.Frame, e.Kind, e.Value)).ToList();
        var outcome = await _pool.PlayScoreRun(seed, shots, events, enough: run.Score, maxFrames: ScoreRunBounds.FramesFor(run),
            skip: () => cancellationToken.IsCancellationRequested).ConfigureAwait(false);
        return outcome?.Score ?? 0;
    }

    public void Dispose() => _pool.Dispose();
}
