using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>An account as a connection acts for it: the stable row number and the id the client knows.</summary>
public sealed record AccountRef(long Id, string Account);

/// <summary>
/// The two record texts of an account and the number shown after "游客" for guests; <paramref name="Version"/>
/// counts its stored commits where the store is shared by several processes (-1 where it is not).
/// </summary>
public sealed record AccountRecords(string SceneRecord, string PlayerData, long GuestNumber, long Version = -1);

/// <summary>
/// Everything one commit stores, already checked and cleaned. With <paramref name="ExpectedVersion"/> 0 or more it
/// is stored only while the account's records are still that version (those it was checked against).
/// </summary>
public sealed record CommitData(string SceneRecord, string PlayerData, double Composite, string Nickname, double BestScore, string Province,
    long ExpectedVersion = -1);

public enum BindOutcome
{
    /// <summary>The new id did not exist: the guest's row (records, scores, redemptions) now carries it.</summary>
    Moved,

    /// <summary>The new id exists already; nothing moved.</summary>
    Exists,

    /// <summary>The current account is gone (bound away by another connection).</summary>
    CurrentMissing,
}

public sealed record BindResult(BindOutcome Outcome, AccountRef? Account);

public enum GiftOutcome
{
    Granted,
    AlreadyRedeemed,
    Unknown,
    UsedUp,

    /// <summary>The account no longer exists under that id (bound away on another connection); nothing was spent.</summary>
    AccountMissing,
}

public sealed record GiftResult(GiftOutcome Outcome, int Amount);

/// <summary>Gift code as the operator sees it.</summary>
public sealed record GiftCodeInfo(string Code, int Amount, int UsesLeft);

/// <summary>A player for the operator's top list.</summary>
public sealed record TopRow(long Place, string Account, string Nickname, string Province, double Composite, double BestScore);

/// <summary>Receives committed ranking changes in commit order, so the in-memory lists stay in step with the store.</summary>
public interface IRankingSink
{
    void Apply(RankedPlayer player);
    void Rename(long id, string nickname);

    /// <summary>A player's verified stars rose to <paramref name="stars"/> (their new total over every level).</summary>
    void RaiseStars(long id, int stars);

    /// <summary>Several committed changes at once, in commit order (a whole group commit).</summary>
    ValueTask ApplyAsync(IReadOnlyList<RankedPlayer> players)
    {
        foreach (var p in players)
            Apply(p);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// Where accounts, records, gift codes and the news line live. Every write is one transaction: a method either
/// stores all it was given or nothing, and completes only after the data is committed.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Told about every committed change of a ranking figure or nickname.</summary>
    IRankingSink? RankingSink { get; set; }

    Task<AccountRef?> FindAccountAsync(string account);

    /// <summary>Creates the account, or returns it when it exists already.</summary>
    Task<(AccountRef Account, bool Created)> RegisterAsync(string account);

    /// <summary>The stored records, or the first-run records for an account that never committed; null when the account is gone.</summary>
    Task<AccountRecords?> LoadRecordsAsync(AccountRef account);

    /// <summary>
    /// Stores one commit. False when the account no longer exists under that id, or its records are no longer the
    /// version the commit expects.
    /// </summary>
    Task<bool> CommitAsync(AccountRef account, CommitData data);

    Task<BindResult> BindAsync(AccountRef current, string newAccount, string newNickname);

    Task<GiftResult> RedeemGiftAsync(string code, AccountRef account);

    /// <summary>False when the code exists already.</summary>
    Task<bool> AddGiftCodeAsync(string code, int amount, int uses);

    Task<IReadOnlyList<GiftCodeInfo>> ListGiftCodesAsync();

    /// <summary>One code by its key (compared exactly); null when there is none.</summary>
    Task<GiftCodeInfo?> FindGiftCodeAsync(string code);

    Task<string> GetNewsAsync();

    Task SetNewsAsync(string text);

    Task<IReadOnlyList<TopRow>> TopAsync(int count);

    /// <summary>Every player who has committed at least once, for rebuilding the lists at start-up.</summary>
    IEnumerable<RankedPlayer> ReadRankedPlayers();

    /// <summary>The verified stars of one level of an account (0 when none).</summary>
    Task<int> VerifiedStarsAsync(long accountId, int level);

    /// <summary>
    /// Keeps <paramref name="stars"/> as the account's verified stars for <paramref name="level"/> when higher than
    /// what is kept, and tells the ranking sink. The account's new total, or null when nothing rose (or the account is gone).
    /// </summary>
    Task<int?> RaiseVerifiedStarsAsync(long accountId, int level, int stars);
}
