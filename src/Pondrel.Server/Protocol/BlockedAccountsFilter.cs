using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Protocol;

/// <summary>
/// Keeps blocked accounts out of the lists: a change that reaches the lists after the block (a commit still on
/// its way to the rows, stars of a receipt replayed late) is dropped here.
/// </summary>
internal sealed class BlockedAccountsFilter(IRankingSink lists, AccountControls controls) : IRankingSink
{
    public void Apply(RankedPlayer player)
    {
        if (!controls.IsBlocked(player.Id))
            lists.Apply(player);
    }

    public void Rename(long id, string nickname)
    {
        if (!controls.IsBlocked(id))
            lists.Rename(id, nickname);
    }

    public void RaiseStars(long id, int stars)
    {
        if (!controls.IsBlocked(id))
            lists.RaiseStars(id, stars);
    }

    public ValueTask ApplyAsync(IReadOnlyList<RankedPlayer> players)
    {
        if (controls.Blocked.Count == 0)
            return lists.ApplyAsync(players);
        return lists.ApplyAsync(players.Where(p => !controls.IsBlocked(p.Id)).ToList());
    }
}
