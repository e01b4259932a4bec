using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Protocol;

/// <summary>
/// Puts the operators' decisions on every change the lists take from the store. A change that arrives after the
/// decision (a commit still on its way to the rows, stars of a receipt replayed late) would otherwise undo it:
/// a blocked account's is dropped, and a name an operator set replaces the one the change carries.
/// </summary>
internal sealed class ControlledListChanges(IRankingSink lists, AccountControls controls) : IRankingSink
{
    public void Apply(RankedPlayer player)
    {
        if (Controlled(player) is { } p)
            lists.Apply(p);
    }

    public void Rename(long id, string nickname)
    {
        if (!controls.IsBlocked(id))
            lists.Rename(id, controls.NameOf(id) ?? nickname);
    }

    public void RaiseStars(long id, int stars)
    {
        if (!controls.IsBlocked(id))
            lists.RaiseStars(id, stars);
    }

    public ValueTask ApplyAsync(IReadOnlyList<RankedPlayer> players)
    {
        if (controls.Blocked.Count == 0 && !controls.AnyNames)
            return lists.ApplyAsync(players);
        var kept = new List<RankedPlayer>(players.Count);
        foreach (var p in players)
        {
            if (Controlled(p) is { } c)
                kept.Add(c);
        }
        return lists.ApplyAsync(kept);
    }

    private RankedPlayer? Controlled(RankedPlayer p)
    {
        if (controls.IsBlocked(p.Id))
            return null;
        return controls.NameOf(p.Id) is { } name && name != p.Nickname ? p with { Nickname = name } : p;
    }
}
