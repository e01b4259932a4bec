using Pondrel.Net;
using Pondrel.Net.Wire;
using Key = Pondrel.Net.ParameterKey;

/// <summary>
/// Commit + rankings frames prepared for every client before a run, so that the game server and the echo get
/// the same frames and neither run pays for building requests: a few records per client, taken in turn,
/// keep the rank lists moving.
/// </summary>
internal sealed class PreparedCycles
{
    private const int RecordsPerClient = 8;

    private readonly byte[][][] _frames;
    private readonly int[] _turns;

    public PreparedCycles(IReadOnlyList<string> accounts, Func<int, Random> rngOf)
    {
        _frames = new byte[accounts.Count][][];
        _turns = new int[accounts.Count];
        for (int i = 0; i < accounts.Count; i++)
        {
            var rng = rngOf(i);
            _frames[i] = new byte[2 * RecordsPerClient][];
            for (int k = 0; k < RecordsPerClient; k++)
            {
                var p = Records.Commit(accounts[i], rng);
                _frames[i][2 * k] = FrameCodec.Encode(FrameKind.Request, OperationCode.Commit, 0, p);
                _frames[i][2 * k + 1] = FrameCodec.Encode(FrameKind.Request, OperationCode.Rankings, 0, Records.Rankings((string)p[Key.Commit.Province]!));
            }
        }
    }

    private long _commitTicks, _rankingsTicks, _timed;

    /// <summary>Client <paramref name="i"/>'s next cycle against the game server; every answer must be 0.</summary>
    public async Task GameAsync(BenchClient c, int i)
    {
        int k = Next(i);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Answered(await c.SendAsync(_frames[i][k]));
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Answered(await c.SendAsync(_frames[i][k + 1]));
        Interlocked.Add(ref _commitTicks, t1 - t0);
        Interlocked.Add(ref _rankingsTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t1);
        Interlocked.Increment(ref _timed);
    }

    /// <summary>The mean commit and rankings answer times (ms) since the last call.</summary>
    public (double CommitMs, double RankingsMs) TakeSplit()
    {
        long n = Interlocked.Exchange(ref _timed, 0);
        double ms(long ticks) => n == 0 ? 0 : ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / n;
        return (ms(Interlocked.Exchange(ref _commitTicks, 0)), ms(Interlocked.Exchange(ref _rankingsTicks, 0)));
    }

    /// <summary>The same frames against the echo, whose answers mean nothing.</summary>
    public async Task EchoAsync(BenchClient c, int i)
    {
        int k = Next(i);
        await c.SendAsync(_frames[i][k]);
        await c.SendAsync(_frames[i][k + 1]);
    }

    /// <summary>One cycle of client <paramref name="i"/> against the game server, its two answers encoded again for the echo.</summary>
    public async Task<byte[][]> AnswersAsync(BenchClient c, int i)
    {
        int k = Next(i);
        var commit = await c.SendAsync(_frames[i][k]);
        var rankings = await c.SendAsync(_frames[i][k + 1]);
        Answered(commit);
        Answered(rankings);
        return [FrameCodec.Encode(FrameKind.Response, commit.Code, 0, commit.Parameters), FrameCodec.Encode(FrameKind.Response, rankings.Code, 0, rankings.Parameters)];
    }

    private int Next(int i) => 2 * (_turns[i]++ % RecordsPerClient);

    private static void Answered(Frame answer)
    {
        if (answer.ReturnCode != ReturnCode.Ok)
            throw new InvalidOperationException($"operation {answer.Code} answered {answer.ReturnCode}");
    }
}
