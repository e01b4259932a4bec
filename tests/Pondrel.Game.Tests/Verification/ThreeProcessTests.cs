/*
 * Runs real server processes against one SharedStore and checks results through the game client,
 * the wire protocol and SQL counts. The first test plays a level against one of three servers and
 * expects all three to list it. The second queues receipts while no verifier runs, kills a
 * verifier partway and expects a second one to finish the rest. Both create the store before the
 * processes, so disposal in reverse order stops the remaining processes before the schema is
 * dropped.
 */
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.TestSupport;

namespace Pondrel.Game.Tests.Verification;

/// <summary>
/// Verification across processes: three server processes on one PostgreSQL and one Redis, receipts handed from the
/// server that took the commit to whichever verifier reads the shared stream first.
/// </summary>
[Collection("server processes")]
public sealed class ThreeProcessTests
{
    private static readonly string Level1Hash = LevelReceiptBuilder.HashOf("Scene1.json")!;

    /// <summary>The rank answer's overall list, asked through a server as a fresh player.</summary>
    private static string TotalList(int port, string viewer)
    {
        // Registration comes first on this connection, under an account name the caller keeps
        // distinct.
        using var client = new WireClient(port);
        Assert.Equal(ReturnCode.Ok, client.Ask(OperationCode.Register, new() { [Key.Register.Account] = viewer }).ReturnCode);
        var answer = client.Ask(OperationCode.Rankings, new() { [Key.Rankings.NickName] = "看客", [Key.Rankings.Province] = "北京市" });
        return (string)answer.Parameters[Key.RankingsAnswer.TotalList]!;
    }

    [SkippableFact]
    public async Task A_level_cleared_against_one_server_is_verified_by_the_shared_stream_and_listed_by_all_three()
    {
        await using var store = await SharedStore.CreateAsync();
        using var a = ServerProcess.Start("serve", store);
        using var b = ServerProcess.Start("serve", store);
        using var c = ServerProcess.Start("serve", store);

        using var g = new GameFixture(a.GamePort);
        g.Load("Scene1");
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected, 15f), "never connected");
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady), "records never arrived");
        hub.nickName = "三台";
        g.CloseTutorial();
        g.ShootTowards(0, 12);
        var shooter = ShootManager.instance!;
        Assert.True(g.RunUntil(() => shooter.resultPanel!.activeSelf, 8f), "level 1 was not cleared");

        // The game asks again after its receipt was taken: by then some process's verifier has replayed it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(g.PumpRealTime(() => hub.totalRank.StartsWith("三台,3000000000000,"), 20f),
            $"the clear was not listed: \"{hub.totalRank}\"\n{a.Output}\n{b.Output}\n{c.Output}");
        // The wait above allows 20 seconds so that a slow listing still reports its time here; the
        // accepted limit is 10.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"listed after {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(hub.KeptReceipts);
        // The game spoke only to the first server, so these two answers show that the result
        // reached the others through the store. The index gives each viewer its own account.
        foreach (var (server, i) in new[] { b, c }.Select((s, i) => (s, i)))
            Assert.StartsWith("三台,3000000000000,", TotalList(server.GamePort, "viewer-" + i));
        // One row, although three processes shared the stream.
        Assert.Equal(1, await store.CountAsync("SELECT count(*) FROM verified_stars"));
    }

    [SkippableFact]
    public async Task A_verifier_killed_mid_job_loses_no_receipt_another_takes_its_jobs_over_and_each_counts_once()
    {
        const int players = 600;
        await using var store = await SharedStore.CreateAsync();
        // Two servers that only queue receipts, and a verifier process of its own.
        using var a = ServerProcess.Start("serve", store, ("VERIFY", "false"));
        using var b = ServerProcess.Start("serve", store, ("VERIFY", "false"));
        var clear = Receipts.Write([new LevelReceipt("Scene1.json", Level1Hash, 0, [new ReceiptShot(20, 24, 0, -4.6f, 0, -3f, 1)])]);
        // Fifty level entries: 3 for the first, 0 for the second and 48 times -1.
        string scene = "{\"scenesState\":[3,0" + string.Concat(Enumerable.Repeat(",-1", 48)) + "]}";
        // Four workers stride through the players, so worker 1 takes 1, 5, 9 and so on. Even
        // numbers go to one server and odd ones to the other, 300 each.
        Parallel.For(0, 4, part =>
        {
            for (int i = part; i < players; i += 4)
            {
                using var player = new RawPlayer(i % 2 == 0 ? a.GamePort : b.GamePort, $"player-{i}");
                Assert.Equal(ReturnCode.Ok, player.Commit(scene, clear, nickname: $"玩家{i}"));
            }
        });
        // Nothing may be verified yet, or the counts after the kill would not be the verifier's
        // own work.
        Assert.Equal(0, await store.CountAsync("SELECT count(*) FROM verified_stars"));

        var claimAfter = ("RECEIPT_CLAIM_AFTER", "00:00:02");
        var first = ServerProcess.Start("verify", store, claimAfter);
        // The kill should land mid-job: the wait ends at 60 of 600 verified, and the 5 ms step
        // keeps the overshoot small.
        Assert.True(Poll.Until(() => store.CountAsync("SELECT count(*) FROM verified_stars").GetAwaiter().GetResult() >= players / 10, TimeSpan.FromSeconds(30),
            step: () => Thread.Sleep(5)), $"the verifier did not get going: {first.Output}");
        first.Kill();
        // Kill waits for the process to exit, so both counts are read once it can no longer change
        // them.
        long inHand = await store.PendingAsync(first.Consumer);
        long done = await store.CountAsync("SELECT count(*) FROM verified_stars");
        // These two checks guard the scenario: without receipts in hand and work left over, the
        // takeover below would prove nothing.
        Assert.True(inHand > 0, $"the verifier held no receipt when it died ({done} verified)");
        Assert.True(done < players, "the verifier finished before it was killed");
        first.Dispose();

        using var second = ServerProcess.Start("verify", store, claimAfter);
        // Equality rather than at least: a receipt counted twice as an extra row would push the
        // total past 600 and fail.
        Assert.True(Poll.Until(() => store.CountAsync("SELECT count(*) FROM verified_stars").GetAwaiter().GetResult() == players, TimeSpan.FromSeconds(60)),
            $"verified {await store.CountAsync("SELECT count(*) FROM verified_stars")} of {players}: {second.Output}");
        Assert.True(Poll.Until(() => second.Output.Contains("took over"), TimeSpan.FromSeconds(10)), "the dead verifier's receipts were not taken over");
        Assert.Equal(players, await store.CountAsync("SELECT count(*) FROM accounts WHERE verified_stars = 3"));
        // The dead consumer's entries must be gone from its pending list, not merely verified. Its
        // name is still readable after Dispose because it is a plain property.
        Assert.Equal(0, await store.PendingAsync(first.Consumer));
        // All listed, through either server.
        string list = TotalList(b.GamePort, "viewer");
        // Each entry is a name and a number, each followed by a comma, so 100 entries split into
        // 201 pieces and integer division gives 100. The list therefore holds 100 of the 600
        // players.
        Assert.Equal(100, list.Split(',').Length / 2);
    }
}

/// <summary>
/// Test classes join by the collection's name, and xUnit then runs them apart from parallel
/// collections, which matters for the time limits above.
/// </summary>
[CollectionDefinition("server processes", DisableParallelization = true)]
public sealed class ServerProcesses { }
