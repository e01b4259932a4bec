using System.Diagnostics;
using Pondrel.Net;

namespace Pondrel.Server;

/// <summary>
/// What the operator's health page shows of this process: commits a second over the last minute, the time
/// requests took (the last <see cref="Samples"/>), and requests the attempt limits refused. Cheap enough for
/// every request: a few interlocked adds and one array write.
/// </summary>
public sealed class ServerMeter
{
    public const int Samples = 4096;
    private const int Seconds = 60;

    private readonly long[] _commits = new long[Seconds];
    private readonly long[] _commitSecond = new long[Seconds];
    private readonly double[] _latencyMs = new double[Samples];
    private long _requests;
    private long _lockedOut;
    private readonly long _started = Stopwatch.GetTimestamp();

    /// <summary>The last commits this process answered, for an account's page.</summary>
    public const int CommitsKept = 8192;

    private readonly (long Account, long AtMs, short Code)[] _lastCommits = new (long, long, short)[CommitsKept];
    private long _commitCount;

    public void Record(short operation, short returnCode, long startTimestamp, long account = 0, long atMs = 0)
    {
        if (operation == OperationCode.Commit && account != 0)
        {
            long k = Interlocked.Increment(ref _commitCount);
            _lastCommits[(int)(k % CommitsKept)] = (account, atMs, returnCode);
        }
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        long n = Interlocked.Increment(ref _requests);
        _latencyMs[(int)(n % Samples)] = ms;
        if (returnCode == ReturnCode.LockedOut)
            Interlocked.Increment(ref _lockedOut);
        if (operation == OperationCode.Commit)
        {
            long second = (long)Stopwatch.GetElapsedTime(_started).TotalSeconds;
            int slot = (int)(second % Seconds);
            // The first commit of a new second clears what its slot held a minute ago.
            if (Interlocked.Exchange(ref _commitSecond[slot], second) != second)
                Interlocked.Exchange(ref _commits[slot], 0);
            Interlocked.Increment(ref _commits[slot]);
        }
    }

    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>The account's commits among the last <see cref="CommitsKept"/> of this process, newest first: when, and the return code.</summary>
    public IReadOnlyList<(long AtMs, short Code)> CommitsOf(long account, int most = 10)
    {
        var found = new List<(long, short)>();
        long last = Interlocked.Read(ref _commitCount);
        for (long k = last; k > Math.Max(0, last - CommitsKept) && found.Count < most; k--)
        {
            var c = _lastCommits[(int)(k % CommitsKept)];
            if (c.Account == account)
                found.Add((c.AtMs, c.Code));
        }
        return found;
    }

    /// <summary>Requests answered "locked out" by the attempt limits since the start.</summary>
    public long LockedOut => Interlocked.Read(ref _lockedOut);

    /// <summary>Commits a second, averaged over the last full minute (or since the start, when shorter).</summary>
    public double CommitsPerSecond()
    {
        long now = (long)Stopwatch.GetElapsedTime(_started).TotalSeconds;
        long sum = 0;
        for (int i = 0; i < Seconds; i++)
        {
            long s = Volatile.Read(ref _commitSecond[i]);
            if (s < now && s >= now - Seconds)
                sum += Volatile.Read(ref _commits[i]);
        }
        return sum / (double)Math.Clamp(now, 1, Seconds);
    }

    /// <summary>The latency below which the given share of the recent requests were answered (p in 0..1); 0 with none yet.</summary>
    public double[] LatencyPercentiles(params double[] shares)
    {
        int count = (int)Math.Min(Requests, Samples);
        if (count == 0)
            return new double[shares.Length];
        var sorted = new double[count];
        Array.Copy(_latencyMs, sorted, count);
        Array.Sort(sorted);
        return shares.Select(p => sorted[Math.Clamp((int)Math.Ceiling(p * count) - 1, 0, count - 1)]).ToArray();
    }
}
