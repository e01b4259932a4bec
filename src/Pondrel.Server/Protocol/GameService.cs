using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server.Progress;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;
using Pondrel.Server.Verification;

namespace Pondrel.Server.Protocol;

/// <summary>
/// What each request does. Content problems (missing keys, wrong types, bad records) are answered with a
/// non-zero return code and change nothing; only broken frames close a connection, and that happens earlier.
/// </summary>
public sealed class GameService(IGameStore store, IRankIndex board, AttemptLimits limits, ILogger<GameService> log,
    IReceiptVerifier? verifier = null, IReceiptQueue? receipts = null, AccountGates? gates = null,
    AccountControls? controls = null, ServerMeter? meter = null)
{
    /// <summary>Seeds an account may hold unused at once: a run abandoned, or a seed asked for twice, does not pile up.</summary>
    public const int KeptSeeds = 4;

    private readonly RepeatedTexts _lists = new();

    // Commits of one account are checked against its stored records and stored one at a time, so two copies of
    // the game cannot both pass the check against the same old records; settling a score run takes the same gate.
    // Across processes (one PostgreSQL) the store's version check does the same: a commit stores only over the very
    // records it was checked against, and is checked again otherwise.
    private readonly AccountGates _gates = gates ?? new AccountGates();
    private const int MaxCommitTries = 16;

    private static readonly JsonReaderOptions JsonOptions = new() { MaxDepth = 64 };

    public async Task<Reply> HandleAsync(GameSession session, short operation, Dictionary<short, object?> p)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var reply = await AnswerAsync(session, operation, p);
        meter?.Record(operation, reply.ReturnCode, start, session.Account?.Id ?? 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return reply;
    }

    private async Task<Reply> AnswerAsync(GameSession session, short operation, Dictionary<short, object?> p)
    {
        try
        {
            return operation switch
            {
                OperationCode.LogIn => await LogInAsync(session, p),
                OperationCode.Register => await RegisterAsync(session, p),
                OperationCode.Commit => await CommitAsync(session, p),
                OperationCode.Data => await DataAsync(session, p),
                OperationCode.Rankings => await RankingsAsync(session, p),
                OperationCode.Bind => await BindAsync(session, p),
                OperationCode.GiftCode => await GiftAsync(session, p),
                OperationCode.RunSeed => await RunSeedAsync(session, p),
                OperationCode.Hello => Reply.Ok(new() { [Key.HelloAnswer.ServerName] = ProtocolInfo.ServerName, [Key.HelloAnswer.Version] = ProtocolInfo.Version }),
                _ => Reply.Fail(ReturnCode.UnknownOperation),
            };
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // One line: the operator needs what failed, not a stack trace per request while a disk is full.
            log.LogError("operation {Operation} from {Remote} failed in the store: {Error}", operation, session.Remote, TextRules.OneLine(ex));
            return Reply.Fail(ReturnCode.ServerError);
        }
    }

    private async Task<Reply> LogInAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (!TryString(p, Key.LogIn.Account, out var account) || !TextRules.IsValidAccount(account))
            return Reply.Fail(ReturnCode.BadParameter);
        string key = AttemptLimits.IdKey(account);
        if (!await limits.TryBeginAttemptAsync(key, session.Remote))
            return Reply.Fail(ReturnCode.LockedOut);
        AccountRef? found = null;
        try
        {
            found = await store.FindAccountAsync(account);
        }
        finally
        {
            await EndedAsync(key, session.Remote, failed: found is null, "failed logins");
        }
        if (found is null)
        {
            // A fresh install logs in with its guest id before registering it; that failure is taken back then.
            log.LogInformation("login for an unknown account from {Remote}", session.Remote);
            return Reply.Fail(ReturnCode.UnknownAccount);
        }
        session.Account = found;
        return Reply.Ok();
    }

    private async Task<Reply> RegisterAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (!TryString(p, Key.Register.Account, out var account) || !TextRules.IsValidAccount(account))
            return Reply.Fail(ReturnCode.BadParameter);
        // Register of an existing id logs in, so it obeys the login lock-out; and a new id is refused the same
        // way while locked, or the answer would tell which ids exist.
        if (await limits.IsLockedAsync(AttemptLimits.IdKey(account), session.Remote))
            return Reply.Fail(ReturnCode.LockedOut);
        var found = await store.FindAccountAsync(account);
        if (found is null)
        {
            // The claim is counted before the account is made, so registers sent at once cannot pass the limit.
            if (!await limits.TryBeginNewIdAsync(session.Remote))
                return Reply.Fail(ReturnCode.LockedOut);
            bool created = false;
            try
            {
                (found, created) = await store.RegisterAsync(account);
            }
            finally
            {
                await NewIdEndedAsync(session.Remote, created);
            }
            if (created)
            {
                log.LogInformation("account {Number} registered from {Remote}", found.Id, session.Remote);
                await limits.ForgiveFirstStartAsync(account, session.Remote);
            }
        }
        session.Account = found;
        return Reply.Ok();
    }

    private async Task<Reply> CommitAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (Check(session, p, Key.Commit.Account) is { } refused)
            return refused;
        if (!TryString(p, Key.Commit.SceneRecord, out var scene) || !IsRecord(scene)
            || !TryString(p, Key.Commit.PlayerData, out var player) || !IsRecord(player)
            || !TryNumber(p, Key.Commit.RankingValue, out double composite) || !TextRules.IsValidFigure(composite)
            || !TryOptionalString(p, Key.Commit.NickName, out var nickname)
            || !TryNumber(p, Key.Commit.BestScore, out double best) || !TextRules.IsValidFigure(best)
            || !TryOptionalString(p, Key.Commit.Province, out var province)
            || !TryOptionalString(p, Key.Commit.Receipts, out var receiptText)
            || !TryOptionalString(p, Key.Commit.ScoreRuns, out var runText))
            return Reply.Fail(ReturnCode.BadParameter);
        IReadOnlyList<LevelReceipt> sent = [];
        if (receiptText.Length > 0)
        {
            if (Receipts.TryRead(receiptText) is not { } read)
                return Reply.Fail(ReturnCode.BadParameter);
            sent = read;
        }
        IReadOnlyList<ScoreReceipt> runs = [];
        if (runText.Length > 0)
        {
            if (ScoreReceipts.TryRead(runText) is not { } read)
                return Reply.Fail(ReturnCode.BadParameter);
            runs = read;
        }

        var account = session.Account!;
        if (controls?.IsBlocked(account.Id) == true)
        {
            log.LogInformation("commit of account {Number} from {Remote} refused: the account is blocked", account.Id, session.Remote);
            return Reply.Fail(ReturnCode.AccountBlocked);
        }
        // A name an operator set stays: the game's own is the one it replaced.
        if (controls?.NameOf(account.Id) is { } setName)
            nickname = setName;
        var next = RecordFigures.Read(scene, player);
        var gate = _gates.For(account.Id);
        await gate.WaitAsync();
        try
        {
            List<ScoreReceipt>? claims = null;
            List<ReceiptJob> runJobs = [];
            bool runRefused = false, claimed = false;
            for (int attempt = 1; ; attempt++)
            {
                var stored = await store.LoadRecordsAsync(account);
                if (stored is null)
                    return Reply.Fail(ReturnCode.UnknownAccount);
                if (ImpossibleRecords.Problem(scene, player) is { } impossible)
                {
                    log.LogInformation("commit of account {Number} from {Remote} refused: impossible records ({Why})", account.Id, session.Remote, impossible);
                    return Reply.Fail(ReturnCode.ImpossibleRecords);
                }
                var before = RecordFigures.Read(stored.SceneRecord, stored.PlayerData);
                var ledger = await LedgerOfAsync(account.Id, before);
                // Coins stored beyond what the ledger accounts for (a run's payout taken back) may be given up.
                if (ProgressRule.Backwards(before with { Coins = Math.Min(before.Coins, Math.Max(0, ledger.Balance)) }, next) is { } why)
                {
                    log.LogInformation("commit of account {Number} from {Remote} refused: it would take progress away ({Why})", account.Id, session.Remote, why);
                    return Reply.Fail(ReturnCode.ProgressBackwards);
                }
                // The runs are looked at once: on a second try (another process stored first) they are claimed already.
                if (claims is null)
                    (claims, runJobs, runRefused) = await ScoreRunsAsync(account, runs);
                long credit = claims.Sum(c => (long)ScoreReceipts.CoinsFor(c.Score));
                var bought = CoinLedger.New(next, ledger);
                long accountable = ledger.Balance + credit - bought.Sum(b => (long)b.Price);
                if (accountable < 0 || next.Coins > accountable)
                {
                    log.LogInformation("commit of account {Number} from {Remote} refused: {Coins} coins, the ledger accounts for {Accountable}",
                        account.Id, session.Remote, next.Coins, accountable);
                    return new Reply(ReturnCode.CoinsUnaccounted, new() { [Key.CommitAnswer.AccountedCoins] = Math.Max(0, accountable) });
                }
                if (!claimed)
                {
                    foreach (var c in claims)
                        await store.ClaimRunAsync(account.Id, c.Token, c.Score, ScoreReceipts.CoinsFor(c.Score), Digest(c));
                    claimed = true;
                }
                var (jobs, unknown) = ReceiptJobs(account, sent, next);
                // The game's key 3 and key 5 are not ranked: stars and the best score reach the lists only once verified,
                // and the coins beside them only as far as the ledger confirms them.
                long listed = CoinLedger.Listed(next.Coins, accountable, ledger.Pending + credit);
                var data = new CommitData(scene, player, CoinLedger.Beside(ledger.VerifiedBest, listed),
                    TextRules.ListedName(TextRules.CleanName(nickname), account.Id), ledger.VerifiedBest,
                    TextRules.CleanName(province, TextRules.MaxProvinceLength), stored.Version);
                if (!await store.CommitAsync(account, data))
                {
                    // Another process stored a commit of this account since we read it: check against that one.
                    if (stored.Version < 0 || await store.LoadRecordsAsync(account) is not { } now || now.Version == stored.Version)
                        return Reply.Fail(ReturnCode.UnknownAccount);
                    if (attempt < MaxCommitTries)
                        continue;
                    log.LogWarning("commit of account {Number} from {Remote} not stored: other commits of it came first {Tries} times", account.Id, session.Remote, attempt);
                    return Reply.Fail(ReturnCode.ServerError);
                }
                if (bought.Count > 0)
                    await store.RecordPurchasesAsync(account.Id, bought);
                await QueueAsync(account, [.. jobs, .. runJobs]);
                return runRefused ? Reply.Fail(ReturnCode.RunRefused) : unknown ? Reply.Fail(ReturnCode.UnknownLevelFile) : Reply.Ok();
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// The account's ledger, opened first when it has none: an account from before the ledger (or a new one) starts
    /// with the coins its stored records hold, and the purchases they hold count as paid.
    /// </summary>
    private async Task<LedgerState> LedgerOfAsync(long accountId, RecordFigures stored)
    {
        var ledger = await store.LedgerAsync(accountId);
        if (ledger.Opened)
            return ledger;
        await store.OpenLedgerAsync(accountId, stored.Coins, CoinLedger.Held(stored).Select(h => h.Ref));
        return await store.LedgerAsync(accountId);
    }

    /// <summary>
    /// The score runs of a commit: those to claim now (their seed was handed to this account and is unused), the
    /// replays to queue, and whether one was refused (another account's seed, one unknown, one used by another run,
    /// or out of bounds). A run sent again as it was is neither paid again nor refused.
    /// </summary>
    private async Task<(List<ScoreReceipt> Claims, List<ReceiptJob> Jobs, bool Refused)> ScoreRunsAsync(AccountRef account, IReadOnlyList<ScoreReceipt> runs)
    {
        var claims = new List<ScoreReceipt>();
        var jobs = new List<ReceiptJob>();
        bool refused = false;
        foreach (var run in runs)
        {
            var ticket = await store.FindRunAsync(run.Token);
            string? why = ticket is null || ticket.AccountId != account.Id ? "its seed was not handed to this account"
                : ticket.State != RunState.Issued && ticket.Digest != Digest(run) ? "its seed was used by another run"
                : ScoreRunBounds.Problem(run);
            if (why is not null)
            {
                refused = true;
                log.LogWarning("score run of account {Number} refused, claiming {Score} points: {Why}", account.Id, run.Score, why);
                continue;
            }
            if (ticket!.State == RunState.Issued)
                claims.Add(run);
            else
                log.LogInformation("score run of account {Number} sent again: counted once", account.Id);
            if (ticket.State is RunState.Issued or RunState.Claimed && verifier is not null && receipts is not null)
                jobs.Add(ReceiptJob.ForRun(account.Id, run, ticket.Seed));
        }
        return (claims, jobs, refused);
    }

    private static string Digest(ScoreReceipt run) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(ScoreReceipts.Write([run])))).ToLowerInvariant();

    /// <summary>A seed for the score run about to start, bound to this account and good for one run.</summary>
    private async Task<Reply> RunSeedAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (Check(session, p, Key.RunSeed.Account) is { } refused)
            return refused;
        string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        int seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        await store.IssueRunAsync(session.Account!.Id, token, seed, KeptSeeds);
        return Reply.Ok(new() { [Key.RunSeedAnswer.Token] = token, [Key.RunSeedAnswer.Seed] = seed });
    }

    /// <summary>
    /// Hands the commit's receipts to the queue; the answer waits until they are kept, so a receipt answered for is
    /// never lost. A full queue drops them (the stars stay unlisted until the level is cleared again).
    /// </summary>
    private async Task QueueAsync(AccountRef account, List<ReceiptJob> jobs)
    {
        if (jobs.Count == 0)
            return;
        if (!await receipts!.EnqueueAsync(jobs.Select(ScoreRunJobs.Queued).ToList()))
            log.LogWarning("{Count} receipt(s) of account {Number} dropped: the verifier is {Backlog} receipts behind", jobs.Count, account.Id, await receipts.BacklogAsync());
    }

    /// <summary>
    /// The receipts to replay, each with the stars the commit claims for its level, and whether one named a level
    /// file the verifier does not know (refused at once; the commit is stored all the same).
    /// </summary>
    private (List<ReceiptJob> Jobs, bool Unknown) ReceiptJobs(AccountRef account, IReadOnlyList<LevelReceipt> sent, RecordFigures next)
    {
        var jobs = new List<ReceiptJob>();
        bool unknown = false;
        if (sent.Count == 0)
            return (jobs, false);
        if (verifier is null || receipts is null)
        {
            log.LogDebug("receipts of account {Number} not checked: this server has no verifier", account.Id);
            return (jobs, false);
        }
        foreach (var r in sent)
        {
            if (verifier.Find(r.LevelFile, r.Hash) is not { } level)
            {
                unknown = true;
                log.LogWarning("receipt of account {Number} refused: unknown level file {File} ({Hash})", account.Id, TextRules.OneLine(r.LevelFile), r.Hash);
                continue;
            }
            int claimed = next.StarsOf(level.Number);
            if (claimed > 0)
                jobs.Add(new ReceiptJob(account.Id, level, r, claimed));
        }
        return (jobs, unknown);
    }

    private async Task<Reply> DataAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (Check(session, p, Key.Data.Account) is { } refused)
            return refused;
        var records = await store.LoadRecordsAsync(session.Account!);
        if (records is null)
            return Reply.Fail(ReturnCode.UnknownAccount);
        return Reply.Ok(new()
        {
            [Key.DataAnswer.SceneRecord] = records.SceneRecord,
            [Key.DataAnswer.PlayerData] = records.PlayerData,
            [Key.DataAnswer.GuestNumber] = records.GuestNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private async Task<Reply> RankingsAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (session.Account is null)
            return Reply.Fail(ReturnCode.NotLoggedIn);
        // The nickname is not needed: own places follow the account this connection acts for.
        if (!TryOptionalString(p, Key.Rankings.NickName, out _) || !TryOptionalString(p, Key.Rankings.Province, out var provinceText))
            return Reply.Fail(ReturnCode.BadParameter);
        string? province = p.TryGetValue(Key.Rankings.Province, out var given) && given is not null ? TextRules.CleanName(provinceText, TextRules.MaxProvinceLength) : null;
        if (province is { Length: 0 })
            province = null;

        var view = await board.QueryAsync(session.Account.Id, province);
        return Reply.Ok(new()
        {
            [Key.RankingsAnswer.TotalList] = _lists.For(view.Total),
            [Key.RankingsAnswer.OwnTotalPlace] = view.OwnTotalPlace,
            [Key.RankingsAnswer.ScoreList] = _lists.For(view.Score),
            [Key.RankingsAnswer.OwnScorePlace] = view.OwnScorePlace,
            [Key.RankingsAnswer.ProvinceList] = _lists.For(view.Province),
            [Key.RankingsAnswer.OwnProvincePlace] = view.OwnProvincePlace,
        });
    }

    private async Task<Reply> BindAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (Check(session, p, Key.Bind.Account) is { } refused)
            return refused;
        if (!TryOptionalString(p, Key.Bind.NickName, out _)
            || !TryString(p, Key.Bind.NewAccount, out var newAccount) || !TextRules.IsValidAccount(newAccount)
            || !TryOptionalString(p, Key.Bind.NewNickName, out var newNickname)
            || !TryOptionalString(p, Key.Bind.Province, out _))
            return Reply.Fail(ReturnCode.BadParameter);
        // Binding to an existing id opens that account, so it obeys the same lock-out as a login; binding to a new
        // one claims that id like a register. Either lock refuses both, so the answer never tells which ids exist.
        if (await limits.IsLockedAsync(AttemptLimits.IdKey(newAccount), session.Remote) || !await limits.TryBeginNewIdAsync(session.Remote))
            return Reply.Fail(ReturnCode.LockedOut);

        BindResult? result = null;
        try
        {
            result = await store.BindAsync(session.Account!, newAccount, TextRules.CleanName(newNickname));
        }
        finally
        {
            await NewIdEndedAsync(session.Remote, result?.Outcome == BindOutcome.Moved);
        }
        switch (result.Outcome)
        {
            case BindOutcome.Moved:
                session.Account = result.Account;
                log.LogInformation("account {Number} bound to a new id from {Remote}", result.Account!.Id, session.Remote);
                return Reply.Ok();
            case BindOutcome.Exists:
                session.Account = result.Account;
                return Reply.Fail(ReturnCode.AccountExists);
            default:
                return Reply.Fail(ReturnCode.UnknownAccount);
        }
    }

    private async Task<Reply> GiftAsync(GameSession session, Dictionary<short, object?> p)
    {
        if (session.Account is null)
            return Reply.Fail(ReturnCode.NotLoggedIn);
        if (!TryString(p, Key.GiftCode.Code, out var code))
            return Reply.Fail(ReturnCode.BadParameter);
        string who = AttemptLimits.GiftKey(session.Account.Id);
        // Counted from here, so codes sent all at once get no more tries than codes sent one by one.
        if (!await limits.TryBeginAttemptAsync(who, session.Remote))
            return Reply.Fail(ReturnCode.LockedOut);
        bool failed = false;
        try
        {
            var (reply, wrong) = await RedeemAsync(session, code);
            failed = wrong;
            return reply;
        }
        finally
        {
            await EndedAsync(who, session.Remote, failed, "failed gift codes");
        }
    }

    /// <summary>The answer to a gift code, and whether it counts as a failed attempt.</summary>
    private async Task<(Reply Reply, bool Failed)> RedeemAsync(GameSession session, string code)
    {
        if (code.Length is 0 or > TextRules.MaxGiftCodeLength)
            return (UnknownGift(session, code), true);

        if (await WouldOverflowCoinsAsync(session.Account!, code))
            return (Reply.Fail(ReturnCode.CoinsWouldOverflow), false);

        var result = await store.RedeemGiftAsync(code, session.Account!);
        switch (result.Outcome)
        {
            case GiftOutcome.Granted:
                return (Reply.Ok(new() { [Key.GiftCodeAnswer.Amount] = result.Amount }), false);
            case GiftOutcome.AlreadyRedeemed:
                // Still answered as before, but a code sent again and again is a way of probing, so it counts.
                return (Reply.Ok(new() { [Key.GiftCodeAnswer.Amount] = 0 }), true);
            case GiftOutcome.UsedUp:
                log.LogInformation("gift code \"{Code}\" refused for account {Number} from {Remote}: used up", TextRules.OneLine(code), session.Account!.Id, session.Remote);
                return (Reply.Fail(ReturnCode.GiftCodeUsedUp), false);
            case GiftOutcome.AccountMissing:
                // Bound to a new id on another connection: the coins would land nowhere, so the code stays unspent.
                return (Reply.Fail(ReturnCode.UnknownAccount), false);
            default:
                return (UnknownGift(session, code), true);
        }
    }

    private Reply UnknownGift(GameSession session, string code)
    {
        log.LogInformation("gift code \"{Code}\" refused for account {Number} from {Remote}: unknown", TextRules.OneLine(code), session.Account!.Id, session.Remote);
        return Reply.Fail(ReturnCode.UnknownGiftCode);
    }

    /// <summary>Ends an attempt (counted when it failed) and says in the log when that locked something. Account ids are credentials: never logged.</summary>
    private async ValueTask EndedAsync(string key, IPAddress? remote, bool failed, string what)
    {
        var locked = await limits.EndAttemptAsync(key, remote, failed);
        if ((locked & Lockout.Id) != 0)
            log.LogWarning("{What}: locked {Kind} for {Minutes} min after the last one from {Remote}",
                what, key.StartsWith("gift:", StringComparison.Ordinal) ? "account " + key[5..] + "'s gift codes" : "an account id", limits.LockoutMinutes, remote);
        if ((locked & Lockout.Address) != 0)
            log.LogWarning("{What}: locked address {Remote} for {Minutes} min", what, remote, limits.LockoutMinutes);
    }

    private async ValueTask NewIdEndedAsync(IPAddress? remote, bool claimed)
    {
        if (await limits.EndNewIdAsync(remote, claimed))
            log.LogWarning("address {Remote} has claimed as many new account ids as it may for now; it gets 5 until the window passes", remote);
    }

    /// <summary>
    /// True when the code's coins added to the account's stored coins would pass the 32-bit limit the
    /// game counts coins in: such a gift is refused before it is redeemed, so the code stays unused.
    /// </summary>
    private async Task<bool> WouldOverflowCoinsAsync(AccountRef account, string code)
    {
        var gift = await store.FindGiftCodeAsync(code);
        if (gift is null || gift.Amount <= 0) return false;
        var records = await store.LoadRecordsAsync(account);
        long coins = 0;
        try
        {
            using var doc = JsonDocument.Parse(records?.PlayerData ?? "{}");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("diamond", out var d) && d.TryGetInt64(out long stored))
                coins = stored;
        }
        catch (JsonException) { }
        return coins + gift.Amount > int.MaxValue;
    }

    /// <summary>Refusal for a request that must come from a logged-in connection and name its own account.</summary>
    private static Reply? Check(GameSession session, Dictionary<short, object?> p, short accountKey)
    {
        if (session.Account is null)
            return Reply.Fail(ReturnCode.NotLoggedIn);
        if (!TryString(p, accountKey, out var account))
            return Reply.Fail(ReturnCode.BadParameter);
        if (!string.Equals(account, session.Account.Account, StringComparison.Ordinal))
            return Reply.Fail(ReturnCode.WrongAccount);
        return null;
    }

    private static bool IsRecord(string text)
    {
        if (text.Length > TextRules.MaxRecordBytes)
            return false;
        int length = Encoding.UTF8.GetByteCount(text);
        if (length > TextRules.MaxRecordBytes)
            return false;
        // Read through once without building a document: a record must be one well-formed JSON object.
        byte[] utf8 = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var reader = new Utf8JsonReader(utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, utf8)), JsonOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static bool TryString(Dictionary<short, object?> p, short key, out string value)
    {
        if (p.TryGetValue(key, out var v) && v is string s)
        {
            value = s;
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>A text that may also be absent or null; any other type is wrong.</summary>
    private static bool TryOptionalString(Dictionary<short, object?> p, short key, out string value)
    {
        value = "";
        if (!p.TryGetValue(key, out var v) || v is null)
            return true;
        if (v is string s)
        {
            value = s;
            return true;
        }
        return false;
    }

    private static bool TryNumber(Dictionary<short, object?> p, short key, out double value)
    {
        value = 0;
        if (!p.TryGetValue(key, out var v))
            return false;
        switch (v)
        {
            case double d: value = d; return true;
            // Above 2^53 a 64-bit integer would be rounded on the way to a double: refused rather than stored changed.
            case long l when l is >= -(1L << 53) and <= 1L << 53: value = l; return true;
            case long: return false;
            case int i: value = i; return true;
            default: return false;
        }
    }
}
