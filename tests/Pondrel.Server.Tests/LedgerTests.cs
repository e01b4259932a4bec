/*
 * Sends hand-made commits to a running server and checks the answer code, what is stored and what
 * the lists show. A run needs a token from a seed request first; the commit that carries the run
 * is answered at once, and the replay follows in the background, so its outcome is polled for. A
 * stub verifier replaces the real replay and makes scores predictable from the number of shots.
 * The helpers build records that are valid unless a test changes them, so that a refusal comes
 * from the part under test.
 */
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server.Storage;
using Pondrel.Server.Verification;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>
/// What the server can account for, sent by a raw client: score runs count only from a seed handed to their own
/// account, once, and as far as their replay scores; coins only as far as the ledger goes; records no play makes
/// are refused. None of it reaches a list; each gets its documented answer.
/// </summary>
public class LedgerTests
{
    /// <summary>Plays no level; a score run scores ten points for each of its shots, whatever it claims.</summary>
    private sealed class TenAShot : IReceiptVerifier, IScoreRunVerifier
    {
        /// <summary>
        /// With no level recognised, no receipt can earn stars, which leaves score runs and coins
        /// as the things under test.
        /// </summary>
        public ReceiptLevel? Find(string levelFile, string hash) => null;
        public Task<int> StarsEarnedAsync(ReceiptLevel level, LevelReceipt receipt, CancellationToken cancellationToken) => Task.FromResult(0);
        /// <summary>
        /// Ignores both claim and seed: 20 shots score 200 and 5 shots score 50, so a test makes a
        /// run honest or false by its claim alone.
        /// </summary>
        public Task<int> ScoreEarnedAsync(ScoreReceipt run, int seed, CancellationToken cancellationToken) => Task.FromResult(run.Shots.Count * 10);
    }

    /// <summary>
    /// Shots and claim are separate so that they can disagree. The first two numbers of a shot grow
    /// by 50 each time (10 and 14, then 60 and 64), which keeps the shots in order without overlap.
    /// </summary>
    private static ScoreReceipt Run(string token, int shots, int claim) =>
        new(token, claim, Enumerable.Range(0, shots).Select(i => new ReceiptShot(10 + i * 50, 14 + i * 50, 0, -4.6f, 0.1f * i, -3f, 1)).ToList(), []);

    /// <summary>
    /// Returns only the token, as that is what a receipt names; the seed itself is checked for its
    /// type and not used, since the stub verifier does not need it.
    /// </summary>
    private static string Seed(TestPeer p, string account)
    {
        var answer = p.Request(OperationCode.RunSeed, new() { [Key.RunSeed.Account] = account });
        Assert.Equal(ReturnCode.Ok, answer.returnCode);
        Assert.IsType<int>(answer.parameters[Key.RunSeedAnswer.Seed]);
        return (string)answer.parameters[Key.RunSeedAnswer.Token]!;
    }

    /// <summary>
    /// Fills the list up to 50 levels with -1, which means locked; 0 is open but not cleared, and 1
    /// to 3 are stars. Scene(3, 2, 0) is two cleared levels, one open and 47 locked. More than 50
    /// values would throw.
    /// </summary>
    private static string Scene(params int[] first) =>
        "{\"scenesState\":[" + string.Join(",", first.Concat(Enumerable.Repeat(-1, 50 - first.Length))) + "]}";

    /// <summary>
    /// Claims a best score of 99999 by default, so a list that shows another number took it from a
    /// replay. When player is given it replaces the whole player record and coins is ignored. The
    /// nickname is the first letter of the account, which gives the "a" and "m" in the lists.
    /// </summary>
    private static short Commit(TestPeer p, string account, int coins, ScoreReceipt? run = null, string? scene = null, string? player = null) =>
        p.Request(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = account, [Key.Commit.SceneRecord] = scene ?? Scene(0),
            [Key.Commit.PlayerData] = player ?? $"{{\"vigour\":25,\"diamond\":{coins},\"maxScore\":99999}}",
            [Key.Commit.RankingValue] = 0.0, [Key.Commit.NickName] = account[..1], [Key.Commit.BestScore] = 99999.0, [Key.Commit.Province] = "北京市",
            [Key.Commit.ScoreRuns] = run is null ? null : ScoreReceipts.Write([run]),
        }).returnCode;

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_score_run_counts_from_its_own_seed_once_and_as_far_as_it_replays(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind, verifier: () => new TenAShot());
        var alice = host.Player("alice-secret");
        string aliceSeed = Seed(alice, "alice-secret");
        // A score of 200 pays 2 coins, one for each 100 points, so this commit claims exactly what
        // the run brings.
        Assert.Equal(ReturnCode.Ok, Commit(alice, "alice-secret", 2, Run(aliceSeed, 20, 200)));
        Assert.True(Poll.Until(() => host.Server.Verification!.Verified == 1));
        Assert.True(Poll.Until(() => (string)alice.Rankings().parameters[2]! == "a,200,"), (string)alice.Rankings().parameters[2]!);

        var mallory = host.Player("mallory-secret");
        long malloryNumber = (await host.Server.Store.FindAccountAsync("mallory-secret"))!.Id;
        // Both seeds are outstanding together, and asking for the second must not cancel the
        // first, which is used before it.
        string first = Seed(mallory, "mallory-secret"), second = Seed(mallory, "mallory-secret");
        var honest = Run(first, 10, 100);
        // The order matters, as the cases share one ledger. It stays at 0 until the honest run
        // adds 1 coin for 100 points; sending that again adds nothing, so 2 coins are too many;
        // the claim of 300 then adds 3, which makes 4 acceptable for the moment.
        var cases = new (string Why, int Coins, ScoreReceipt Run, short Answer)[]
        {
            ("another account's seed", 0, Run(aliceSeed, 20, 200), ReturnCode.RunRefused),
            ("a seed never handed out", 0, Run(new string('e', 32), 20, 200), ReturnCode.RunRefused),
            ("the coins of another account's seed", 2, Run(aliceSeed, 20, 200), ReturnCode.CoinsUnaccounted),
            ("an honest run", 1, honest, ReturnCode.Ok),
            ("the same receipt again: counted once", 2, honest, ReturnCode.CoinsUnaccounted),
            ("its seed for another run", 1, Run(first, 15, 150), ReturnCode.RunRefused),
            ("a run claiming more than it scores (paid while it waits for its replay)", 4, Run(second, 5, 300), ReturnCode.Ok),
        };
        foreach (var c in cases)
            Assert.True(c.Answer == Commit(mallory, "mallory-secret", c.Coins, c.Run), c.Why);
        // Verified counts Alice's run and the honest one. Refused is the overclaim: 5 shots replay
        // to 50, not 300.
        Assert.True(Poll.Until(() => host.Server.Verification!.Refused == 1 && host.Server.Verification.Verified == 2), "the runs were not replayed");
        // The overclaim's payout is taken back: its coins can no longer be committed, and its score is listed nowhere.
        Assert.Equal(ReturnCode.CoinsUnaccounted, Commit(mallory, "mallory-secret", 4));
        var lists = mallory.Rankings();
        Assert.Equal("a,200,m,100,", lists.parameters[2]);
        Assert.Equal(2L, lists.parameters[3]);

        var refusals = host.Logs.All.Where(l => l.Text.Contains("score run of account")).Select(l => l.Text).ToList();
        // The log names an account by its number. The account string is enough to log in, so the
        // check below makes sure that neither of the two, both ending in "-secret", appears in a
        // log line.
        Assert.Equal(5, refusals.Count(l => l.Contains($"account {malloryNumber} refused")));
        Assert.DoesNotContain(host.Logs.All, l => l.Text.Contains("-secret"));
    }

    /// <summary>
    /// Two refusals are told apart: CoinsUnaccounted for holdings the ledger cannot pay for,
    /// ImpossibleRecords for states no play leads to. The limit for vigour is 999999, so 1000000 is
    /// the first value past it.
    /// </summary>
    public static TheoryData<string, string, string, short> Records => new()
    {
        { "coins from nowhere", Scene(0), "{\"diamond\":10}", ReturnCode.CoinsUnaccounted },
        { "a way bought without the coins", Scene(0), "{\"diamond\":0,\"unclockChapter\":[true]}", ReturnCode.CoinsUnaccounted },
        { "infinite vigour without the coins", Scene(0), "{\"diamond\":0,\"isInfiniteVigour\":true,\"vigour\":999999}", ReturnCode.CoinsUnaccounted },
        { "stars above 3", Scene(4, 0), "{}", ReturnCode.ImpossibleRecords },
        { "a level cleared with the one before not cleared", Scene(0, 3, 0), "{}", ReturnCode.ImpossibleRecords },
        { "a level open with the one before locked", Scene(3, -1, 0), "{}", ReturnCode.ImpossibleRecords },
        { "a level state below -1", Scene(-2), "{}", ReturnCode.ImpossibleRecords },
        { "negative coins", Scene(0), "{\"diamond\":-5}", ReturnCode.ImpossibleRecords },
        { "negative vigour", Scene(0), "{\"vigour\":-1}", ReturnCode.ImpossibleRecords },
        { "a negative best score", Scene(0), "{\"maxScore\":-1}", ReturnCode.ImpossibleRecords },
        { "vigour past the infinite amount", Scene(0), "{\"vigour\":1000000}", ReturnCode.ImpossibleRecords },
        { "honest play", Scene(3, 2, 0), "{\"vigour\":28,\"diamond\":0}", ReturnCode.Ok },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public async Task Records_the_server_cannot_account_for_are_refused_and_not_stored(string why, string scene, string player, short answer)
    {
        await using var host = await ServerHost.StartAsync(StoreKind.Sqlite, verifier: () => new TenAShot());
        var p = host.Player("acc");
        Assert.True(answer == Commit(p, "acc", 0, scene: scene, player: player), why);
        var stored = p.Data("acc");
        // A refused commit must leave the records a new account starts with, so it is dropped as a
        // whole and not stored in part.
        Assert.Equal(answer == ReturnCode.Ok ? scene : FirstRunRecords.SceneRecord, stored.parameters[0]);
    }

    [Fact]
    public async Task Gifts_paid_and_purchases_at_their_prices_keep_the_ledger()
    {
        await using var host = await ServerHost.StartAsync(StoreKind.Sqlite, verifier: () => new TenAShot());
        Assert.True(await host.Server.Store.AddGiftCodeAsync("gift", 50, 5));
        var p = host.Player("acc");
        Assert.Equal(50, p.Gift("gift").parameters[0]);
        // One coin above the gift is refused and the exact amount accepted, which pins the balance
        // at 50.
        Assert.Equal(ReturnCode.CoinsUnaccounted, Commit(p, "acc", 51));
        Assert.Equal(ReturnCode.Ok, Commit(p, "acc", 50));
        // The first way for its price, then the same way held again: charged once.
        string way = $"{{\"diamond\":{50 - Prices.ChapterWays[0]},\"unclockChapter\":[true]}}";
        // The ledger has to cover the coins held plus the price of what was bought. If the second
        // commit were charged again, the ledger would be short by that price and the commit
        // refused.
        Assert.Equal(ReturnCode.Ok, Commit(p, "acc", 0, player: way));
        Assert.Equal(ReturnCode.Ok, Commit(p, "acc", 0, player: way));
        // One coin more than the price leaves is refused, which proves that the way was charged at
        // all.
        Assert.Equal(ReturnCode.CoinsUnaccounted, Commit(p, "acc", 0, player: $"{{\"diamond\":{50 - Prices.ChapterWays[0] + 1},\"unclockChapter\":[true]}}"));
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task An_account_from_before_the_ledger_keeps_its_coins_and_what_it_bought(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind, verifier: () => new TenAShot());
        // Stored as an older server stored it: coins and a bought way, no ledger yet.
        var (old, _) = await host.Server.Store.RegisterAsync("old");
        string held = "{\"diamond\":5555,\"unclockChapter\":[true]}";
        // Writing straight to the store passes by the checks the server makes on a commit, which
        // is how coins without a ledger get there.
        Assert.True(await host.Server.Store.CommitAsync(old, new CommitData(Scene(3, 0), held, 0, "老玩家", 0, "北京市")));
        var p = host.Connect();
        Assert.Equal(0, p.LogIn("old").returnCode);
        // One coin above the stored 5555 is refused, so the opening balance comes from what is
        // stored, not from what this first commit claims.
        Assert.Equal(ReturnCode.CoinsUnaccounted, Commit(p, "old", 0, scene: Scene(3, 0), player: "{\"diamond\":5556,\"unclockChapter\":[true]}"));
        Assert.Equal(ReturnCode.Ok, Commit(p, "old", 0, scene: Scene(3, 0), player: held));
        // Only the second way is charged. The first was held before the ledger opened; charging
        // for it too would leave too few coins for this claim.
        Assert.Equal(ReturnCode.Ok, Commit(p, "old", 0, scene: Scene(3, 0),
            player: $"{{\"diamond\":{5555 - Prices.ChapterWays[1]},\"unclockChapter\":[true,true]}}"));
    }
}
