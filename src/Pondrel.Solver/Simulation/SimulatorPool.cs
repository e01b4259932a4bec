using System.Collections.Concurrent;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// Worker threads, one per core by default, each with its own copy of the game. Plays are queued and
/// taken in order; any number of searches (levels) may share one pool.
/// </summary>
public sealed class SimulatorPool : IDisposable
{
    private readonly BlockingCollection<Job> _queue = new();
    private readonly List<Thread> _threads = new();
    private long _shotsSimulated;
    private long _plays;

    public int Workers { get; }

    /// <summary>Shots played so far on all workers (a play of three shots counts three).</summary>
    public long ShotsSimulated => Interlocked.Read(ref _shotsSimulated);

    public long Plays => Interlocked.Read(ref _plays);

    /// <param name="background">Workers at a low scheduling priority: they yield the cores to the rest of the process (a server's answers).</param>
    public SimulatorPool(int workers = 0, bool background = false)
    {
        Workers = workers > 0 ? workers : Environment.ProcessorCount;
        for (int i = 0; i < Workers; i++)
        {
            int index = i;
            var t = new Thread(() =>
            {
                if (background)
                    BackgroundThread.Lower();
                Run(index);
            }) { IsBackground = true, Name = "solver-" + i };
            _threads.Add(t);
            t.Start();
        }
    }

    /// <summary>
    /// Plays the shots on a fresh load of the level. When <paramref name="skip"/> says so by the time a
    /// worker takes the play, it is not played and the result is null.
    /// </summary>
    public Task<PlayOutcome?> Play(LevelSource level, IReadOnlyList<Shot> shots, int choose1 = 0, int choose2 = 0, Func<bool>? skip = null,
                                   bool withoutIdea = false, IReadOnlyList<Pondrel.Game.ShotRecord>? played = null)
    {
        var flat = new float[shots.Count * Shot.Floats];
        for (int i = 0; i < shots.Count; i++) shots[i].WriteTo(flat, i);
        var done = new TaskCompletionSource<PlayOutcome?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add(new Job(level, flat, choose1, choose2, skip, withoutIdea, PlayedShots.Write(played), done));
        return done.Task;
    }

    /// <summary>Replays a score run on a worker (<see cref="ScoreRunPlayer"/>); null when <paramref name="skip"/> says so first.</summary>
    public Task<ScoreRunOutcome?> PlayScoreRun(int seed, IReadOnlyList<Pondrel.Game.ShotRecord> played, IReadOnlyList<(int Frame, int Kind, int Value)> events,
                                               int enough, int maxFrames, Func<bool>? skip = null)
    {
        var done = new TaskCompletionSource<ScoreRunOutcome?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var flatEvents = events.SelectMany(e => new[] { e.Frame, e.Kind, e.Value }).ToArray();
        var flatShots = PlayedShots.Write(played);
        _queue.Add(new Job(null, [], 0, 0, skip, false, [], null, worker =>
        {
            var o = worker.PlayScoreRun(seed, flatShots, flatEvents, enough, maxFrames);
            Interlocked.Add(ref _shotsSimulated, played.Count);
            done.SetResult(o);
        }, () => done.SetResult(null), e => done.SetException(e)));
        return done.Task;
    }

    private void Run(int index)
    {
        IsolatedWorker? worker = null;
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (job.Skip?.Invoke() == true) { if (job.Other is not null) job.Skipped!(); else job.Done!.SetResult(null); continue; }
                worker ??= new IsolatedWorker(index);
                if (job.Other is not null)
                {
                    job.Other(worker);
                    Interlocked.Increment(ref _plays);
                    continue;
                }
                var outcome = worker.Play(job.Level!, job.Shots, job.Choose1, job.Choose2, job.WithoutIdea, job.Played);
                Interlocked.Add(ref _shotsSimulated, outcome.ShotsFired);
                Interlocked.Increment(ref _plays);
                job.Done!.SetResult(outcome);
            }
            catch (Exception e)
            {
                if (job.Failed is not null) job.Failed(e);
                else job.Done!.SetException(e);
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _threads) t.Join();
        _queue.Dispose();
    }

    // A level play, or (Other) any other work for a worker's copy of the game, with its own ways to answer.
    private sealed record Job(LevelSource? Level, float[] Shots, int Choose1, int Choose2, Func<bool>? Skip, bool WithoutIdea, float[] Played,
        TaskCompletionSource<PlayOutcome?>? Done, Action<IsolatedWorker>? Other = null, Action? Skipped = null, Action<Exception>? Failed = null);
}
