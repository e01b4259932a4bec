using Microsoft.Extensions.Logging;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// Hands committed changes to the rank lists. The data is committed by then, so a list that fails to take a
/// change is logged, never passed back to the request.
/// </summary>
internal sealed class RankingFeed(ILogger log)
{
    public IRankingSink? Sink { get; set; }

    /// <summary>Sends <paramref name="changes"/> as one group and empties it.</summary>
    public void Send(List<RankedPlayer> changes)
    {
        if (changes.Count == 0)
            return;
        if (Sink is { } sink)
            Guarded(() => sink.ApplyAsync(changes).AsTask().GetAwaiter().GetResult());
        changes.Clear();
    }

    public void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // The data is committed; only the in-memory lists missed a step.
            log.LogError("updating the rank lists after a commit failed: {Error}", TextRules.OneLine(ex));
        }
    }
}
