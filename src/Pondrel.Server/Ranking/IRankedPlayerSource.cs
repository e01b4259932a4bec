namespace Pondrel.Server.Ranking;

/// <summary>Where the lists are filled from: every player who has committed at least once (the store).</summary>
public interface IRankedPlayerSource
{
    /// <summary>Every player who has committed at least once, for rebuilding the lists at start-up.</summary>
    IEnumerable<RankedPlayer> ReadRankedPlayers();
}
