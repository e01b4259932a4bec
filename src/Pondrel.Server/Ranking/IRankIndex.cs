namespace Pondrel.Server.Ranking;

/// <summary>
/// Where the rank lists live: in this process (<see cref="RankingBoard"/>, the embedded default) or in a store
/// that several server processes share. It is kept by every commit through <see cref="IRankingSink"/>.
/// </summary>
public interface IRankIndex : IRankingSink
{
    /// <summary>Players in the national list.</summary>
    long Count { get; }

    /// <summary>Fills the index from the store's players when it needs that (always for one in memory).</summary>
    Task LoadAsync(IRankedPlayerSource store, CancellationToken cancellationToken = default);

    /// <summary>
    /// The lists and the own places of <paramref name="id"/>. <paramref name="province"/> null means the request
    /// named no province: the province list is then absent (null), not empty.
    /// </summary>
    ValueTask<RankingsView> QueryAsync(long id, string? province);

    /// <summary>Takes a player out of every list (an operator blocked the account); a later change lists them again.</summary>
    ValueTask RemoveAsync(long id);
}
