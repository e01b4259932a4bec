using Pondrel.Server.Ranking;

namespace Pondrel.Server.Tests;

/// <summary>
/// The rank lists worked out the slow way, by sorting everyone: what any rank index must answer after the same
/// changes. Verified stars only rise, as in the indexes.
/// </summary>
internal sealed class RankListModel : IRankedPlayerSource
{
    private readonly Dictionary<long, RankedPlayer> _players = new();
    // Verified stars of players who have not committed yet: they are listed with their first commit.
    private readonly Dictionary<long, int> _early = new();

    public IEnumerable<RankedPlayer> Players => _players.Values;

    public IEnumerable<RankedPlayer> ReadRankedPlayers() => _players.Values.ToList();

    public RankedPlayer this[long id] => _players[id];

    public RankedPlayer Apply(RankedPlayer p)
    {
        int stars = Math.Max(p.Stars, _players.TryGetValue(p.Id, out var old) ? old.Stars : _early.GetValueOrDefault(p.Id));
        return _players[p.Id] = p with { Stars = stars };
    }

    public void Rename(long id, string name) => _players[id] = _players[id] with { Nickname = name };

    public void RaiseStars(long id, int stars)
    {
        if (_players.TryGetValue(id, out var p))
            _players[id] = p with { Stars = Math.Max(stars, p.Stars) };
        else
            _early[id] = Math.Max(stars, _early.GetValueOrDefault(id));
    }

    public RankingsView Expected(long id, string? province)
    {
        var listed = _players.Values.Where(p => p.Stars > 0).ToList();
        static double Value(RankedPlayer p) => RankedPlayer.Listed(p.Stars, p.Composite);
        var total = Order(listed, Value);
        // The score list holds verified best scores only: a player with none is not in it.
        var best = Order(_players.Values.Where(p => p.BestScore > 0), p => p.BestScore);
        var here = province is null ? null : Order(listed.Where(p => ProvinceLists.ListOf(p.Province) is { Length: > 0 } l && l == ProvinceLists.ListOf(province)), Value);
        return new RankingsView(Text(total, Value), Place(total, id), Text(best, p => p.BestScore), Place(best, id),
            here is null ? null : Text(here, Value), here is null ? Pondrel.Net.ProtocolInfo.Unranked : Place(here, id));
    }

    private static List<RankedPlayer> Order(IEnumerable<RankedPlayer> ps, Func<RankedPlayer, double> value) =>
        ps.OrderByDescending(value).ThenBy(p => p.Id).ToList();

    private static string Text(List<RankedPlayer> ordered, Func<RankedPlayer, double> value) =>
        string.Concat(ordered.Take(100).Select(p => $"{TextRules.ListedName(p.Nickname, p.Id)},{TextRules.FormatWhole(value(p))},"));

    private static long Place(List<RankedPlayer> ordered, long id) =>
        ordered.FindIndex(p => p.Id == id) is var at and >= 0 ? at + 1 : Pondrel.Net.ProtocolInfo.Unranked;
}
