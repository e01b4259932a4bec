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
        var job = new Job(level, flat, choose1, choose2, skip, withoutIdea, PlayedShots.Write(played), new TaskCompletionSource<PlayOutcome?>(TaskCreationOptions.RunContinuationsAsynchronously));
        _queue.Add(job);
        return job.Done.Task;
    }

    private void Run(int index)
    {
        IsolatedWorker? worker = null;
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (job.Skip?.Invoke() == true) { job.Done.SetResult(null); continue; }
                worker ??= new IsolatedWorker(index);
                var outcome = worker.Play(job.Level, job.Shots, job.Choose1, job.Choose2, job.WithoutIdea, job.Played);
                Interlocked.Add(ref _shotsSimulated, outcome.ShotsFired);
                Interlocked.Increment(ref _plays);
                job.Done.SetResult(outcome);
            }
            catch (Exception e) { job.Done.SetException(e); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _threads) t.Join();
        _queue.Dispose();
    }

    private sealed record Job(LevelSource Level, float[] Shots, int Choose1, int Choose2, Func<bool>? Skip, bool WithoutIdea, float[] Played, TaskCompletionSource<PlayOutcome?> Done);
}
