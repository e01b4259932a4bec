using System.Text;

namespace Pondrel.Server.Ranking;

/// <summary>
/// What the rank lists need to know about one player who has committed at least once. <paramref name="Version"/>
/// counts the player's commits where the store keeps that count (0 otherwise), so an index shared by several
/// server processes can drop a change that arrives after a newer one.
/// </summary>
public sealed record RankedPlayer(long Id, string Nickname, string Province, double Composite, double BestScore, long Version = 0);

/// <summary>The answer to a rankings request: three lists as "name,value," pairs and the own places.</summary>
public sealed record RankingsView(string Total, long OwnTotalPlace, string Score, long OwnScorePlace, string? Province, long OwnProvincePlace);

/// <summary>
/// The three rank lists held in memory in step with the store: the national list by composite value, the
/// score-mode list by best score, and the per-province list by composite value. The store reports every
/// committed change in commit order; start-up loads the lot from the store.
/// </summary>
public sealed class RankingBoard : IRankIndex
{
    public const int TopCount = 100;
    private const int NationalGroup = 0;

    private readonly object _gate = new();
    private readonly OrderedIndex _composite = new();
    private readonly OrderedIndex _best = new();
    private readonly OrderedIndex _province = new();
    private readonly Dictionary<long, Entry> _entries = new();
    private readonly Dictionary<string, int> _provinceGroups = new(StringComparer.Ordinal);
    private string? _topComposite;
    private string? _topBest;
    private readonly Dictionary<int, string> _topProvince = new();

    // The "name,value," pairs are made once per change, so building a list is only joining 100 of them.
    private readonly record struct Entry(string Name, double Composite, double Best, int ProvinceGroup, string CompositePair, string BestPair)
    {
        public static Entry Make(string name, double composite, double best, int group) =>
            new(name, composite, best, group, name + "," + TextRules.FormatWhole(composite) + ",", name + "," + TextRules.FormatWhole(best) + ",");
    }

    public long Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    public Task LoadAsync(Pondrel.Server.Storage.IGameStore store, CancellationToken cancellationToken = default)
    {
        Load(store.ReadRankedPlayers());
        return Task.CompletedTask;
    }

    public ValueTask<RankingsView> QueryAsync(long id, string? province) => new(Query(id, province));

    /// <summary>Replaces everything with the given players (start-up). O(n log n) for the sort, O(n) to build.</summary>
    public void Load(IEnumerable<RankedPlayer> players)
    {
        lock (_gate)
        {
            _entries.Clear();
            _provinceGroups.Clear();
            foreach (var p in players)
                _entries[p.Id] = Entry.Make(p.Nickname, p.Composite, p.BestScore, GroupOf(p.Province));
            var keys = new RankKey[_entries.Count];
            int i = 0;
            foreach (var (id, e) in _entries)
                keys[i++] = new RankKey(NationalGroup, e.Composite, id);
            Array.Sort(keys);
            _composite.BuildFromSorted(keys);
            i = 0;
            foreach (var (id, e) in _entries)
                keys[i++] = new RankKey(NationalGroup, e.Best, id);
            Array.Sort(keys);
            _best.BuildFromSorted(keys);
            int n = 0;
            foreach (var (id, e) in _entries)
            {
                if (e.ProvinceGroup != 0)
                    keys[n++] = new RankKey(e.ProvinceGroup, e.Composite, id);
            }
            Array.Sort(keys, 0, n);
            _province.BuildFromSorted(keys.AsSpan(0, n));
            InvalidateAll();
        }
    }

    /// <summary>Takes in a committed change: a player enters the lists or moves within them.</summary>
    public void Apply(RankedPlayer p)
    {
        lock (_gate)
        {
            int group = GroupOf(p.Province);
            bool national = false, score = false;
            int oldGroup = 0;
            if (_entries.TryGetValue(p.Id, out var old))
            {
                // Most commits (vigour spent, an item bought) leave the figures as they were.
                if (old.Composite.Equals(p.Composite) && old.Best.Equals(p.BestScore) && old.ProvinceGroup == group && old.Name == p.Nickname)
                    return;
                national |= Remove(_composite, new RankKey(NationalGroup, old.Composite, p.Id));
                score |= Remove(_best, new RankKey(NationalGroup, old.Best, p.Id));
                oldGroup = old.ProvinceGroup;
                if (oldGroup != 0 && Remove(_province, new RankKey(oldGroup, old.Composite, p.Id)))
                    _topProvince.Remove(oldGroup);
            }
            var entry = Entry.Make(p.Nickname, p.Composite, p.BestScore, group);
            _entries[p.Id] = entry;
            national |= Insert(_composite, new RankKey(NationalGroup, p.Composite, p.Id));
            score |= Insert(_best, new RankKey(NationalGroup, p.BestScore, p.Id));
            if (group != 0 && Insert(_province, new RankKey(group, p.Composite, p.Id)))
                _topProvince.Remove(group);
            if (national) _topComposite = null;
            if (score) _topBest = null;
        }
    }

    /// <summary>A new nickname for a ranked player (account bind).</summary>
    public void Rename(long id, string nickname)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(id, out var e) || e.Name == nickname)
                return;
            _entries[id] = Entry.Make(nickname, e.Composite, e.Best, e.ProvinceGroup);
            // Names only show in the cached lists when the player is in a top 100.
            _topComposite = null;
            _topBest = null;
            if (e.ProvinceGroup != 0)
                _topProvince.Remove(e.ProvinceGroup);
        }
    }

    /// <summary>
    /// The lists and the own places of <paramref name="id"/>. <paramref name="province"/> null means the request
    /// named no province: the province list is then absent (null), not empty.
    /// </summary>
    public RankingsView Query(long id, string? province)
    {
        lock (_gate)
        {
            bool ranked = _entries.TryGetValue(id, out var own);
            string total = _topComposite ??= Format(_composite, 0, _composite.Count, useBest: false);
            string score = _topBest ??= Format(_best, 0, _best.Count, useBest: true);
            long totalPlace = ranked ? _composite.CountLess(new RankKey(NationalGroup, own.Composite, id)) + 1 : ProtocolUnranked;
            long scorePlace = ranked ? _best.CountLess(new RankKey(NationalGroup, own.Best, id)) + 1 : ProtocolUnranked;

            if (province is null)
                return new RankingsView(total, totalPlace, score, scorePlace, null, ProtocolUnranked);

            string provinceList = "";
            long provincePlace = ProtocolUnranked;
            if (_provinceGroups.TryGetValue(province, out int group))
            {
                int start = _province.CountLess(RankKey.GroupStart(group));
                int end = _province.CountLess(RankKey.GroupStart(group + 1));
                if (!_topProvince.TryGetValue(group, out var cached))
                {
                    cached = Format(_province, start, end, useBest: false);
                    _topProvince[group] = cached;
                }
                provinceList = cached;
                if (ranked && own.ProvinceGroup == group)
                    provincePlace = _province.CountLess(new RankKey(group, own.Composite, id)) - start + 1;
            }
            return new RankingsView(total, totalPlace, score, scorePlace, provinceList, provincePlace);
        }
    }

    /// <summary>The first <paramref name="count"/> players of the national list (operator command).</summary>
    public IReadOnlyList<(long Place, string Name, double Composite, double Best)> Top(int count)
    {
        lock (_gate)
        {
            var rows = new List<(long, string, double, double)>();
            for (int i = 0; i < Math.Min(count, _composite.Count); i++)
            {
                var key = _composite.Select(i);
                var e = _entries[key.Id];
                rows.Add((i + 1, e.Name, e.Composite, e.Best));
            }
            return rows;
        }
    }

    private const long ProtocolUnranked = Pondrel.Net.ProtocolInfo.Unranked;

    private string Format(OrderedIndex index, int start, int end, bool useBest)
    {
        Span<long> ids = stackalloc long[TopCount];
        int n = index.CopyIds(start, ids[..Math.Min(TopCount, Math.Max(0, end - start))]);
        var sb = new StringBuilder(n * 32);
        for (int i = 0; i < n; i++)
        {
            var e = _entries[ids[i]];
            sb.Append(useBest ? e.BestPair : e.CompositePair);
        }
        return sb.ToString();
    }

    // Returns whether the change touched the top of the list, which is all the cached text shows.
    private static bool Remove(OrderedIndex index, RankKey key)
    {
        int place = index.CountLess(key);
        index.Remove(key);
        return place < TopCount;
    }

    private static bool Insert(OrderedIndex index, RankKey key)
    {
        index.Insert(key);
        return index.CountLess(key) < TopCount;
    }

    private int GroupOf(string province)
    {
        if (string.IsNullOrEmpty(province))
            return 0;
        if (!_provinceGroups.TryGetValue(province, out int group))
        {
            group = _provinceGroups.Count + 1;
            _provinceGroups[province] = group;
        }
        return group;
    }

    private void InvalidateAll()
    {
        _topComposite = null;
        _topBest = null;
        _topProvince.Clear();
    }
}
