using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Pondrel.Server.Verification;

/// <summary>
/// Receipts in a Redis stream, shared by every server and verifier process on the same Redis, so verification
/// scales across machines. The server that took the commit adds the receipt (XADD); verifier workers read it
/// through one consumer group (XREADGROUP), and acknowledge and delete it once its result is stored (XACK, XDEL),
/// so the stream holds only receipts owed. A receipt read by a worker that died before that stays pending in the
/// group and is taken over by another worker once it has sat idle for the claim time (XAUTOCLAIM).
/// </summary>
/// <remarks>
/// Keys, under the server's Redis prefix: <c>receipts</c> (the stream; fields id, kind, account, payload) and its
/// consumer group <c>verifiers</c>. Bounded: receipts are refused while the stream holds <see cref="Capacity"/>.
/// </remarks>
public sealed class RedisReceiptQueue : IReceiptQueue, IAsyncDisposable
{
    public const int Capacity = 65536;
    public const string GroupName = "verifiers";

    /// <summary>Receipts a worker takes at a time; they are pending (its own) until each is done.</summary>
    private const int ReadCount = 8;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    // Consumers of processes long gone, holding nothing, are struck from the group now and then.
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan GoneAfter = TimeSpan.FromHours(1);

    // KEYS: stream. ARGV: capacity, then id, kind, account, payload for each receipt. All or none.
    private const string AddScript = """
        local n = (#ARGV - 1) / 4
        if redis.call('XLEN', KEYS[1]) + n > tonumber(ARGV[1]) then return 0 end
        for at = 2, #ARGV, 4 do
          redis.call('XADD', KEYS[1], '*', 'id', ARGV[at], 'kind', ARGV[at + 1], 'account', ARGV[at + 2], 'payload', ARGV[at + 3])
        end
        return 1
        """;

    // KEYS: stream. ARGV: group, entry id.
    private const string DoneScript = """
        redis.call('XACK', KEYS[1], ARGV[1], ARGV[2])
        return redis.call('XDEL', KEYS[1], ARGV[2])
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly RedisKey _stream;
    private readonly ILogger? _log;
    private RedisValue _claimFrom = "0-0";
    private readonly int _capacity;

    private RedisReceiptQueue(ConnectionMultiplexer redis, string prefix, TimeSpan claimAfter, ILogger? log, int capacity)
    {
        _capacity = capacity;
        _redis = redis;
        _stream = prefix + "receipts";
        ClaimAfter = claimAfter;
        _log = log;
        Consumer = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
    }

    /// <summary>Connects and makes the consumer group where there is none yet.</summary>
    public static async Task<RedisReceiptQueue> ConnectAsync(string configuration, string prefix, TimeSpan claimAfter, ILogger? log = null,
        int capacity = Capacity)
    {
        var redis = await ConnectionMultiplexer.ConnectAsync(configuration).ConfigureAwait(false);
        var queue = new RedisReceiptQueue(redis, prefix, claimAfter, log, capacity);
        try
        {
            await queue.EnsureGroupAsync().ConfigureAwait(false);
        }
        catch
        {
            await redis.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return queue;
    }

    /// <summary>This process's name in the consumer group.</summary>
    public string Consumer { get; }

    /// <summary>How long a receipt taken by a worker may sit unfinished before another worker takes it over.</summary>
    public TimeSpan ClaimAfter { get; }

    /// <summary>The stream's key.</summary>
    public string StreamKey => _stream!;

    private IDatabase Db => _redis.GetDatabase();

    private async Task EnsureGroupAsync()
    {
        try
        {
            await Db.StreamCreateConsumerGroupAsync(_stream, GroupName, StreamPosition.Beginning, createStream: true).ConfigureAwait(false);
        }
        catch (RedisServerException ex) when (ex.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal))
        {
        }
    }

    public async Task<bool> EnqueueAsync(IReadOnlyList<QueuedReceipt> receipts)
    {
        if (receipts.Count == 0)
            return true;
        var args = new RedisValue[1 + receipts.Count * 4];
        args[0] = _capacity;
        for (int i = 0; i < receipts.Count; i++)
        {
            var r = receipts[i];
            args[1 + i * 4] = r.Id;
            args[2 + i * 4] = r.Kind;
            args[3 + i * 4] = r.AccountId;
            args[4 + i * 4] = r.Payload;
        }
        return (int)await Db.ScriptEvaluateAsync(AddScript, [_stream], args).ConfigureAwait(false) == 1;
    }

    public async IAsyncEnumerable<QueuedReceipt> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken)
    {
        long nextClaim = 0, nextSweep = Environment.TickCount64 + (long)SweepEvery.TotalMilliseconds;
        while (!cancellationToken.IsCancellationRequested)
        {
            StreamEntry[] entries;
            try
            {
                entries = [];
                if (Environment.TickCount64 >= nextSweep)
                {
                    nextSweep = Environment.TickCount64 + (long)SweepEvery.TotalMilliseconds;
                    await SweepAsync().ConfigureAwait(false);
                }
                if (Environment.TickCount64 >= nextClaim)
                {
                    entries = await ClaimAsync().ConfigureAwait(false);
                    if (entries.Length == 0)
                        nextClaim = Environment.TickCount64 + (long)Math.Max(100, ClaimAfter.TotalMilliseconds / 4);
                }
                if (entries.Length == 0)
                    entries = await Db.StreamReadGroupAsync(_stream, GroupName, Consumer, StreamPosition.NewMessages, ReadCount).ConfigureAwait(false);
            }
            catch (RedisServerException ex) when (ex.Message.StartsWith("NOGROUP", StringComparison.Ordinal))
            {
                // Redis lost its data (restarted without it): the group is made again, empty.
                _log?.LogWarning("the receipt stream {Key} had no consumer group; made again", StreamKey);
                await EnsureGroupAsync().ConfigureAwait(false);
                continue;
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                _log?.LogWarning("reading receipts from Redis failed: {Error}", TextRules.OneLine(ex));
                entries = [];
            }
            if (entries.Length == 0)
            {
                try
                {
                    await Task.Delay(Poll, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    yield break;
                }
                continue;
            }
            foreach (var e in entries)
            {
                if (Read(e) is { } receipt)
                    yield return receipt;
            }
        }
    }

    /// <summary>Receipts other workers took and left unfinished for the claim time: theirs are now this process's.</summary>
    private async Task<StreamEntry[]> ClaimAsync()
    {
        var result = await Db.StreamAutoClaimAsync(_stream, GroupName, Consumer, (long)ClaimAfter.TotalMilliseconds, _claimFrom, ReadCount)
            .ConfigureAwait(false);
        _claimFrom = result.NextStartId;
        var claimed = result.ClaimedEntries.Where(e => !e.IsNull).ToArray();
        if (claimed.Length > 0)
            _log?.LogInformation("took over {Count} receipt(s) left unfinished by another verifier", claimed.Length);
        return claimed;
    }

    /// <summary>
    /// Removes consumers idle for an hour with nothing pending: each process reads under a name of its own, so
    /// every restart leaves one behind. One with receipts pending stays until they are taken over.
    /// </summary>
    private async Task SweepAsync()
    {
        foreach (var c in await Db.StreamConsumerInfoAsync(_stream, GroupName).ConfigureAwait(false))
        {
            if (c.PendingMessageCount == 0 && c.IdleTimeInMilliseconds > GoneAfter.TotalMilliseconds && c.Name != Consumer)
                await Db.StreamDeleteConsumerAsync(_stream, GroupName, c.Name).ConfigureAwait(false);
        }
    }

    private QueuedReceipt? Read(StreamEntry e)
    {
        string? id = e["id"], kind = e["kind"], payload = e["payload"];
        if (id is null || kind is null || payload is null || !long.TryParse(e["account"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long account))
        {
            // Not one of ours: nothing can ever verify it, so it must not come back.
            _log?.LogWarning("receipt stream entry {Entry} is not a receipt; dropped", e.Id.ToString());
            _ = Db.ScriptEvaluateAsync(DoneScript, [_stream], [GroupName, e.Id]);
            return null;
        }
        return new QueuedReceipt(id, kind, account, payload) { Handle = e.Id };
    }

    public async Task DoneAsync(QueuedReceipt receipt)
    {
        if (receipt.Handle is { } entry)
            await Db.ScriptEvaluateAsync(DoneScript, [_stream], [GroupName, entry]).ConfigureAwait(false);
    }

    public async Task<long> BacklogAsync() => await Db.StreamLengthAsync(_stream).ConfigureAwait(false);

    /// <summary>Receipts taken by a worker and not yet done, in the whole group.</summary>
    public async Task<long> PendingAsync() => (await Db.StreamPendingAsync(_stream, GroupName).ConfigureAwait(false)).PendingMessageCount;

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}
