using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server.Verification;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>
/// The server's side of receipts on every store: verified stars are kept per level, only they reach the lists
/// (and survive a restart), and a refused receipt is logged once with the account number, never the id.
/// </summary>
public class VerificationTests
{
    /// <summary>Knows "Scene1.json" … "Scene50.json" under one hash; a receipt earns as many stars as its first shot's item says.</summary>
    private sealed class FakeVerifier : IReceiptVerifier
    {
        public static readonly string Hash = new('a', 64);
        public int Played;

        public ReceiptLevel? Find(string levelFile, string hash) =>
            hash == Hash && levelFile.StartsWith("Scene") && int.TryParse(levelFile[5..^5], out int n) ? new ReceiptLevel(levelFile, hash, n, 5) : null;

        public Task<int> StarsEarnedAsync(ReceiptLevel level, LevelReceipt receipt, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Played);
            return Task.FromResult(receipt.Shots[0].Item);
        }
    }

    private static string Receipt(int level, int earns, string? hash = null) =>
        Receipts.Write([new LevelReceipt($"Scene{level}.json", hash ?? FakeVerifier.Hash, 0, [new ReceiptShot(10, 14, 0, -4.6f, 0, -3, earns)])]);

    private static string Scene(params int[] first) =>
        "{\"scenesState\":[" + string.Join(",", first.Concat(Enumerable.Repeat(-1, 50 - first.Length))) + "]}";

    private static short Commit(TestPeer p, string account, string scene, string? receipts, string name) =>
        p.Request(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = account, [Key.Commit.SceneRecord] = scene, [Key.Commit.PlayerData] = "{\"diamond\":7,\"maxScore\":3}",
            [Key.Commit.RankingValue] = 150e12, [Key.Commit.NickName] = name, [Key.Commit.BestScore] = 3.0, [Key.Commit.Province] = "北京市",
            [Key.Commit.Receipts] = receipts,
        }).returnCode;

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Only_replayed_stars_reach_the_lists_and_a_refusal_is_logged_once_by_number(StoreKind kind)
    {
        var verifier = new FakeVerifier();
        await using var host = await ServerHost.StartAsync(kind, verifier: () => verifier);
        var alice = host.Player("alice-secret-id");
        var mallory = host.Player("mallory-secret-id");
        // The coins the commits hold come from a gift code the server paid, so its ledger accounts for them.
        Assert.True(await host.Server.Store.AddGiftCodeAsync("seven", 7, 2));
        Assert.Equal(7, alice.Gift("seven").parameters[0]);
        Assert.Equal(7, mallory.Gift("seven").parameters[0]);
        long malloryNumber = (await host.Server.Store.FindAccountAsync("mallory-secret-id"))!.Id;

        Assert.Equal(ReturnCode.Ok, Commit(alice, "alice-secret-id", Scene(2, 0), Receipt(1, earns: 2), "爱丽丝"));
        // A receipt earning less than its commit claims, sent twice; and a claim with no receipt at all.
        for (int i = 0; i < 2; i++)
            Assert.Equal(ReturnCode.Ok, Commit(mallory, "mallory-secret-id", Scene(3, 3, 0), Receipt(1, earns: 1), "马洛里"));
        Assert.True(Poll.Until(() => host.Server.Verification!.Verified == 1 && host.Server.Verification.Refused == 1 && host.Server.Verification.Skipped == 1));
        Assert.Equal("爱丽丝,2000000000007,", alice.Rankings().parameters[0]);
        var own = mallory.Rankings();
        Assert.Equal((ProtocolInfo.Unranked, ProtocolInfo.Unranked), ((long)own.parameters[1]!, (long)own.parameters[5]!));

        var refusals = host.Logs.All.Where(l => l.Text.Contains("refused")).ToList();
        Assert.Single(refusals);
        Assert.Contains($"account {malloryNumber} ", refusals[0].Text);
        Assert.DoesNotContain(host.Logs.All, l => l.Text.Contains("secret-id"));

        // A receipt for a file the server does not know: the records are stored all the same.
        Assert.Equal(ReturnCode.UnknownLevelFile, Commit(mallory, "mallory-secret-id", Scene(3, 3, 0), Receipt(2, earns: 3, hash: new string('b', 64)), "马洛里"));
        Assert.Equal(Scene(3, 3, 0), mallory.Data("mallory-secret-id").parameters[0]);

        // Two levels at once add up; a claim no higher than what is verified is not played again.
        int played = verifier.Played;
        string both = Receipts.Write(Receipts.TryRead(Receipt(1, 3))!.Concat(Receipts.TryRead(Receipt(2, 3))!));
        Assert.Equal(ReturnCode.Ok, Commit(alice, "alice-secret-id", Scene(3, 3, 0), both, "爱丽丝"));
        Assert.True(Poll.Until(() => host.Server.Verification!.Verified == 3));
        Assert.Equal(ReturnCode.Ok, Commit(alice, "alice-secret-id", Scene(3, 3, 0), Receipt(2, earns: 3) , "爱丽丝"));
        Assert.True(Poll.Until(() => host.Server.Verification!.Skipped == 2));
        Assert.Equal(played + 2, verifier.Played);
        Assert.Equal("爱丽丝,6000000000007,", alice.Rankings().parameters[0]);

        // The verified stars are the store's: the lists come back with them after a restart.
        await host.RestartAsync();
        var viewer = host.Player("viewer");
        Assert.Equal("爱丽丝,6000000000007,", viewer.Rankings().parameters[0]);
        Assert.Equal(3, await host.Server.Store.VerifiedStarsAsync((await host.Server.Store.FindAccountAsync("alice-secret-id"))!.Id, 2));
    }
}
