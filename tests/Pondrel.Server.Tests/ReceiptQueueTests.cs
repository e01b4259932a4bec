using System.Text.Json;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server.Storage;
using Pondrel.Server.Verification;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>
/// Receipts outlive the server that took them, on every store: one in a worker's hands and one still waiting when
/// the server stops are both verified after the next start (from the store's inbox, or taken over from the Redis
/// stream's dead consumer), and nothing is left owed after.
/// </summary>
public class ReceiptQueueTests
{
    public static readonly string Hash = new('c', 64);

    /// <summary>Knows "Scene1.json" … "Scene50.json"; a receipt earns as many stars as its first shot's item says. Hangs while <see cref="Hang"/> is set.</summary>
    private sealed class Verifier(bool hang) : IReceiptVerifier
    {
        public readonly TaskCompletionSource Started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ReceiptLevel? Find(string levelFile, string hash) =>
            hash == Hash && levelFile.StartsWith("Scene") && int.TryParse(levelFile[5..^5], out int n) ? new ReceiptLevel(levelFile, hash, n, 5) : null;

        public async Task<int> StarsEarnedAsync(ReceiptLevel level, LevelReceipt receipt, CancellationToken cancellationToken)
        {
            Started.TrySetResult();
            if (hang)
                await Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => { }, TaskScheduler.Default);
            return receipt.Shots[0].Item;
        }
    }

    internal static string Receipt(int level, int earns) =>
        Receipts.Write([new LevelReceipt($"Scene{level}.json", Hash, 0, [new ReceiptShot(10, 14, 0, -4.6f, 0, -3, earns)])]);

    internal static short Commit(TestPeer p, string account, string scene, string? receipts, string name = "玩家") =>
        p.Request(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = account, [Key.Commit.SceneRecord] = scene, [Key.Commit.PlayerData] = "{\"diamond\":0,\"maxScore\":3}",
            [Key.Commit.RankingValue] = 0.0, [Key.Commit.NickName] = name, [Key.Commit.BestScore] = 3.0, [Key.Commit.Province] = "北京市",
            [Key.Commit.Receipts] = receipts,
        }).returnCode;

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Receipts_in_hand_and_waiting_when_the_server_stops_are_verified_after_the_next_start(StoreKind kind)
    {
        var first = new Verifier(hang: true);
        int starts = 0;
        await using var host = await ServerHost.StartAsync(kind, o => o.ReceiptClaimAfter = TimeSpan.FromSeconds(1),
            verifier: () => Interlocked.Increment(ref starts) == 1 ? first : new Verifier(hang: false));
        var alice = host.Player("alice");
        var bob = host.Player("bob");
        Assert.Equal(ReturnCode.Ok, Commit(alice, "alice", "{\"scenesState\":[3,0]}", Receipt(1, 3), "爱丽丝"));
        Assert.Equal(ReturnCode.Ok, Commit(bob, "bob", "{\"scenesState\":[2,0]}", Receipt(1, 2), "鲍勃"));
        // One worker: alice's receipt is being replayed (and never finishes), bob's waits behind it.
        await first.Started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, host.Server.Verification!.Verified);

        await host.RestartAsync();
        Assert.True(Poll.Until(() => host.Server.Verification!.Verified == 2, TimeSpan.FromSeconds(20)),
            $"verified {host.Server.Verification!.Verified}, refused {host.Server.Verification.Refused}, skipped {host.Server.Verification.Skipped}");
        // Beside the stars: no verified best score and no coins.
        Assert.Equal("爱丽丝,3000000000000,鲍勃,2000000000000,", host.Player("viewer").Rankings().parameters[0]);
        Assert.True(Poll.Until(() => host.Server.Receipts!.BacklogAsync().GetAwaiter().GetResult() == 0), "receipts still owed after their results were stored");
        if (host.Server.Store is IReceiptInbox inbox)
            Assert.Empty(await inbox.PendingReceiptsAsync(10));
    }

    /// <summary>
    /// Two server processes on one PostgreSQL, one account, two copies of the game committing at once, each adding a
    /// level to what it last read. Whatever interleaving, a commit answered 0 is never overwritten by one checked
    /// against records older than it: every level so answered is still in the account's records at the end.
    /// </summary>
    [SkippableTheory]
    [InlineData(StoreKind.Postgres)]
    [InlineData(StoreKind.PostgresAndRedis)]
    public async Task Commits_through_two_servers_at_once_never_take_back_what_either_stored(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind);
        var other = await host.StartAnotherAsync();
        const string account = "both-copies";
        var peers = new[] { host.PlayerOn(host.Server, account), host.PlayerOn(other, account) };
        // Every level cleared once already, so each copy may raise any level it likes (a level can only be open
        // once the one before it is cleared).
        Assert.Equal(ReturnCode.Ok, Commit(peers[0], account, "{\"scenesState\":[" + string.Join(",", Enumerable.Repeat(1, 50)) + "]}", null));
        var stored = new List<int>[] { new(), new() };
        int refusals = 0;
        var copies = Enumerable.Range(0, 2).Select(copy => Task.Run(() =>
        {
            var peer = peers[copy];
            for (int level = copy; level < 50; level += 2)
            {
                while (true)
                {
                    var states = States((string)peer.Data(account).parameters[0]!);
                    states[level] = 3;
                    short answer = Commit(peer, account, "{\"scenesState\":[" + string.Join(",", states) + "]}", null);
                    if (answer == ReturnCode.Ok)
                    {
                        stored[copy].Add(level);
                        break;
                    }
                    // The other copy stored first: read again, as the game does on 13.
                    Assert.Equal(ReturnCode.ProgressBackwards, answer);
                    Interlocked.Increment(ref refusals);
                }
            }
        })).ToArray();
        await Task.WhenAll(copies);

        var final = States((string)host.PlayerOn(other, account).Data(account).parameters[0]!);
        var lost = stored.SelectMany(s => s).Where(level => final[level] != 3).ToList();
        Assert.True(lost.Count == 0, $"levels answered as stored but lost: {string.Join(", ", lost)} ({refusals} commits refused on the way)");
    }

    private static int[] States(string scene)
    {
        var states = Enumerable.Repeat(-1, 50).ToArray();
        using var doc = JsonDocument.Parse(scene);
        if (doc.RootElement.TryGetProperty("scenesState", out var list))
        {
            int i = 0;
            foreach (var e in list.EnumerateArray())
                states[i++] = e.GetInt32();
        }
        states[0] = Math.Max(states[0], 0);
        return states;
    }
}

/// <summary>Both queues are bounded: a commit's receipts are kept all or none, and a receipt done frees its place.</summary>
public class ReceiptQueueBoundTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_full_queue_refuses_a_commits_receipts_whole_and_takes_them_once_one_is_done(bool redis)
    {
        if (redis)
            Services.Require(StoreKind.PostgresAndRedis);
        string prefix = "pondrel-test:" + Guid.NewGuid().ToString("N") + ":";
        IReceiptQueue queue = redis
            ? await RedisReceiptQueue.ConnectAsync(Services.Redis, prefix, TimeSpan.FromMinutes(1), capacity: 3)
            : new LocalReceiptQueue(null, capacity: 3);
        try
        {
            QueuedReceipt R(int n) => QueuedReceipt.New(LevelReceiptJobs.Kind, n, "{}");
            Assert.True(await queue.EnqueueAsync([R(1), R(2)]));
            Assert.False(await queue.EnqueueAsync([R(3), R(4)]));
            Assert.Equal(2, await queue.BacklogAsync());
            Assert.True(await queue.EnqueueAsync([R(3)]));
            Assert.False(await queue.EnqueueAsync([R(4)]));

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var taken = new List<QueuedReceipt>();
            await foreach (var r in queue.ReadAllAsync(stop.Token))
            {
                taken.Add(r);
                if (taken.Count == 3)
                    break;
            }
            Assert.Equal([1L, 2L, 3L], taken.Select(r => r.AccountId));
            // Taken is not done: still owed, still counted.
            Assert.False(await queue.EnqueueAsync([R(4)]));
            await queue.DoneAsync(taken[0]);
            Assert.True(await queue.EnqueueAsync([R(4)]));
            Assert.Equal(3, await queue.BacklogAsync());
        }
        finally
        {
            if (queue is RedisReceiptQueue shared)
            {
                await using var r = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Services.Redis);
                await r.GetDatabase().KeyDeleteAsync(shared.StreamKey);
                await shared.DisposeAsync();
            }
        }
    }
}
