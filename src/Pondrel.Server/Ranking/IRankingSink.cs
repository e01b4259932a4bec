namespace Pondrel.Server.Ranking;

/// <summary>Receives committed ranking changes in commit order, so the lists stay in step with the store.</summary>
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
