using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// Where accounts, records, gift codes and the news line live. Every write is one transaction: a method either
/// stores all it was given or nothing, and completes only after the data is committed.
/// </summary>
public interface IGameStore : ITruthStore, IDisposable, IRankedPlayerSource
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

    /// <summary>The verified stars of one level of an account (0 when none).</summary>
    Task<int> VerifiedStarsAsync(long accountId, int level);

    /// <summary>
    /// Keeps <paramref name="stars"/> as the account's verified stars for <paramref name="level"/> when higher than
    /// what is kept, and tells the ranking sink. The account's new total, or null when nothing rose (or the account is gone).
    /// </summary>
    Task<int?> RaiseVerifiedStarsAsync(long accountId, int level, int stars);
}
