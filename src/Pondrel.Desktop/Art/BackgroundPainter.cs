using System.Collections.Concurrent;
using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Art;

/// <summary>
/// Paints art pieces on a few worker threads of its own, in the order given, while the game opens.
/// Its own threads, not the shared pool, so the server's start and the loading of the first scene are
/// not queued behind a hundred pictures. A piece asked for before a worker reached it is painted by the
/// caller; one a worker is painting is waited for. Either way the caller gets the whole piece.
/// </summary>
internal sealed class BackgroundPainter : IDisposable
{
    private sealed class Job(string key)
    {
        public readonly string Key = key;
        public int Claimed;
        public readonly TaskCompletionSource<Painted> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Dictionary<string, Job> _jobs;
    private readonly ConcurrentQueue<Job> _queue;
    private readonly Func<string, Painted> _paint;
    private volatile bool _stopped;

    public BackgroundPainter(IEnumerable<string> keys, Func<string, Painted> paint, int threads)
    {
        _paint = paint;
        _jobs = keys.Distinct(StringComparer.Ordinal).ToDictionary(k => k, k => new Job(k), StringComparer.Ordinal);
        _queue = new ConcurrentQueue<Job>(_jobs.Values);
        for (int i = 0; i < threads; i++)
            new Thread(Work) { IsBackground = true, Name = "art painter", Priority = ThreadPriority.Lowest }.Start();
    }

    public bool Has(string key) => _jobs.ContainsKey(key);

    /// <summary>The piece for <paramref name="key"/>, painted here if no worker has begun it.</summary>
    public Painted Take(string key)
    {
        var job = _jobs[key];
        if (Interlocked.CompareExchange(ref job.Claimed, 1, 0) == 0) Run(job);
        return job.Done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Keys whose pieces are painted and ready to take without waiting.</summary>
    public bool IsReady(string key) => _jobs.TryGetValue(key, out var job) && job.Done.Task.IsCompleted;

    private void Work()
    {
        while (!_stopped && _queue.TryDequeue(out var job))
            if (Interlocked.CompareExchange(ref job.Claimed, 1, 0) == 0) Run(job);
    }

    private void Run(Job job)
    {
        try { job.Done.SetResult(_paint(job.Key)); }
        catch (Exception e) { job.Done.SetException(e); }
    }

    /// <summary>Workers finish the piece in hand and stop.</summary>
    public void Dispose() => _stopped = true;
}

/// <summary>A painted piece, before upload.</summary>
internal readonly record struct Painted(int W, int H, Color[] Pixels, int Border);
