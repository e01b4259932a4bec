using System.Collections.Concurrent;

namespace Pondrel.Server.Ranking;

/// <summary>
/// The three rank lists held in memory in step with the store: the national list by composite value, the
/// score-mode list by verified best score (players with one only), and one list per province by composite value. The store reports every
/// committed change in commit order; start-up loads the lot from the store. Everything is kept in columns by
/// account number and lists of 4-byte numbers, about 50 bytes a player, so ten million players fit in half a
/// gigabyte and load in seconds.
/// </summary>
public sealed class RankingBoard : IRankIndex
{
    public const int TopCount = 100;

    // Changes (a batch of commits, a rename, a load) take _writeLock one at a time and keep _version odd while
    // they change anything. Queries take no lock: they read, then check that _version is even and unchanged,
    // and read again when a change ran meanwhile. A query then never holds up the commit path, nor waits on a
    // thread for a batch: one that meets a change waits for it asynchronously. The lists keep their search trees
    // current after every change, so a read writes nothing.
    private readonly object _writeLock = new();
    private long _version;
    private TaskCompletionSource? _changeDone;
    // The listed value (what the overall and province lists sort by), the part of it below the stars, and the
    // verified stars; only players with verified stars are in those two lists.
    private readonly PagedColumn<double> _composite = new(0);
    private readonly PagedColumn<double> _rest = new(0);
    private readonly PagedColumn<int> _stars = new(0);
    private readonly PagedColumn<double> _best = new(0);
    // Province group + 1 of each ranked player (1 = no province); 0 marks an account that is not ranked.
    private readonly PagedColumn<int> _group = new(0);
    private readonly PagedColumn<int> _name = new(NameArena.None);
    private NameArena _names = new();
    private readonly RankList _total;
    private readonly RankList _bestList;
    private readonly List<RankList> _provinces = new(); // by province group
    private readonly ConcurrentDictionary<string, int> _provinceGroups = new(StringComparer.Ordinal);
    private readonly TopTextCache _topComposite = new();
    private readonly TopTextCache _topBest = new();
    private readonly List<TopTextCache> _topProvince = new(); // by province group, beside _provinces

    public RankingBoard()
    {
        _total = new RankList(_composite);
        _bestList = new RankList(_best);
    }

    public long Count
    {
        get { lock (_writeLock) return _total.Count; }
    }

    /// <summary>Bytes held for the lists, their columns and names (the figure behind "bytes per player").</summary>
    public long MemoryBytes
    {
        get
        {
            lock (_writeLock)
                return _composite.Bytes + _rest.Bytes + _stars.Bytes + _best.Bytes + _group.Bytes + _name.Bytes + _names.Bytes + _total.Bytes + _bestList.Bytes
                    + _provinces.Sum(p => p.Bytes);
        }
    }

    public Task LoadAsync(IRankedPlayerSource store, CancellationToken cancellationToken = default)
    {
        Load(store.ReadRankedPlayers());
        return Task.CompletedTask;
    }

    public ValueTask<RankingsView> QueryAsync(long id, string? province)
    {
        long seen = Volatile.Read(ref _version);
        if ((seen & 1) == 0 && TryQuery(seen, id, province) is { } view)
            return new(view);
        return QueryAfterChangeAsync(id, province);
    }

    // A change was running: wait for it without holding a thread, then read again. The wait ends on the thread
    // that ended the change, before it starts its next one, so the read is taken there, where no change can run,
    // and the rest goes to the pool: a reader waits for one batch, not for a whole stream of them. Should it
    // still miss a few times, it reads under the writers' lock.
    private async ValueTask<RankingsView> QueryAfterChangeAsync(long id, string? province)
    {
        bool waited = false;
        for (int tries = 0; tries < 8; tries++)
        {
            long seen = Volatile.Read(ref _version);
            if ((seen & 1) != 0)
            {
                await ChangeDone(seen).ConfigureAwait(false);
                waited = true;
            }
            else if (TryRead(seen, id, province, out var read))
            {
                if (waited)
                    await Task.Yield();
                return Finish(read);
            }
        }
        return LockedQuery(id, province);
    }

    /// <summary>Replaces everything with the given players (start-up): O(n log n) for two sorts, the rest O(n).</summary>
    public void Load(IEnumerable<RankedPlayer> players)
    {
        using (Write())
        {
            _composite.Clear();
            _rest.Clear();
            _stars.Clear();
            _best.Clear();
            _group.Clear();
            _name.Clear();
            _names.Clear();
            _provinceGroups.Clear();
            _provinces.Clear();
            _topProvince.Clear();
            var ids = new List<int>(players is ICollection<RankedPlayer> c ? c.Count : 1024);
            foreach (var p in players)
            {
                int id = Slot(p.Id);
                if (_group[id] != 0)
                    continue; // the store lists each player once; be safe all the same
                _rest[id] = Zero(p.Composite);
                _stars[id] = Math.Max(0, p.Stars);
                _composite[id] = RankedPlayer.Listed(_stars[id], _rest[id]);
                _best[id] = Zero(p.BestScore);
                _group[id] = GroupOf(ProvinceLists.ListOf(p.Province)) + 1;
                _name[id] = _names.Add(p.Nickname);
                ids.Add(id);
            }
            var byComposite = ids.Where(id => _stars[id] > 0).ToArray();
            // The score list holds verified best scores only: a player with none is not in it.
            var byBest = ids.Where(id => _best[id] > 0).ToArray();
            Parallel.Invoke(() => SortInRankOrder(byComposite, _composite), () => SortInRankOrder(byBest, _best));
            _total.Build(byComposite);
            _bestList.Build(byBest);

            // Each province list is the national list filtered, so it needs no sort of its own.
            var perGroup = new List<int>[_provinceGroups.Count + 1];
            foreach (int id in byComposite)
            {
                int g = _group[id] - 1;
                if (g != 0)
                    (perGroup[g] ??= new List<int>()).Add(id);
            }
            for (int g = 1; g < perGroup.Length; g++)
                ProvinceList(g).Build(perGroup[g] is { } list ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : []);
            InvalidateAll();
        }
    }

    /// <summary>Takes in a committed change: a player enters the lists or moves within them.</summary>
    public void Apply(RankedPlayer p)
    {
        using (Write())
            ApplyLocked(p);
    }

    /// <summary>
    /// Several changes under one hold of the lock: readers then meet the lists moved once per batch, not once per
    /// player, so a busy server formats each cached top list once per batch instead of on every query.
    /// </summary>
    public ValueTask ApplyAsync(IReadOnlyList<RankedPlayer> players)
    {
        if (players.Count == 0)
            return ValueTask.CompletedTask;
        using (Write())
        {
            foreach (var p in players)
                ApplyLocked(p);
        }
        return ValueTask.CompletedTask;
    }

    private void ApplyLocked(RankedPlayer p)
    {
        int id = Slot(p.Id);
        int group = GroupOf(ProvinceLists.ListOf(p.Province));
        double rest = Zero(p.Composite), best = Zero(p.BestScore);
        int stars = Math.Max(_stars[id], p.Stars);
        int stored = _group[id];
        if (stored != 0)
        {
            int oldGroup = stored - 1;
            bool sameName = _names.Is(_name[id], p.Nickname);
            // Most commits (vigour spent, an item bought) leave the figures as they were.
            if (_rest[id] == rest && _stars[id] == stars && _best[id] == best && oldGroup == group && sameName)
                return;
            if (!sameName)
            {
                _names.Release(_name[id]);
                _name[id] = _names.Add(p.Nickname);
                // The name may show in any cached list the player is in.
                if (_stars[id] > 0 && _total.PlaceOf(id) < TopCount) _topComposite.Invalidate();
                if (_best[id] > 0 && _bestList.PlaceOf(id) < TopCount) _topBest.Invalidate();
                if (oldGroup != 0 && _stars[id] > 0) ProvinceTop(oldGroup).Invalidate();
            }
            MoveListed(id, oldGroup, group, stars, rest);
            if (_best[id] != best)
            {
                if (_best[id] > 0 && Take(_bestList, id)) _topBest.Invalidate();
                _best[id] = best;
                if (best > 0 && Put(_bestList, id)) _topBest.Invalidate();
            }
        }
        else
        {
            _rest[id] = rest;
            _stars[id] = stars;
            _composite[id] = RankedPlayer.Listed(stars, rest);
            _best[id] = best;
            _group[id] = group + 1;
            _name[id] = _names.Add(p.Nickname);
            if (stars > 0 && Put(_total, id)) _topComposite.Invalidate();
            if (best > 0 && Put(_bestList, id)) _topBest.Invalidate();
            if (stars > 0 && group != 0 && Put(ProvinceList(group), id)) ProvinceTop(group).Invalidate();
        }
        CompactNamesIfWorthIt();
    }

    /// <summary>Moves a ranked player within (or into) the overall and province lists after a change of stars, figures or province.</summary>
    private void MoveListed(int id, int oldGroup, int group, int stars, double rest)
    {
        double listed = RankedPlayer.Listed(stars, rest);
        bool wasListed = _stars[id] > 0;
        if (wasListed && _composite[id] == listed && oldGroup == group)
        {
            _rest[id] = rest;
            _stars[id] = stars;
            return;
        }
        if (wasListed)
        {
            if (Take(_total, id)) _topComposite.Invalidate();
            if (oldGroup != 0 && Take(ProvinceList(oldGroup), id)) ProvinceTop(oldGroup).Invalidate();
        }
        _rest[id] = rest;
        _stars[id] = stars;
        _composite[id] = listed;
        _group[id] = group + 1;
        if (stars <= 0)
            return;
        if (Put(_total, id)) _topComposite.Invalidate();
        if (group != 0 && Put(ProvinceList(group), id)) ProvinceTop(group).Invalidate();
    }

    /// <summary>
    /// Verified stars for a player: kept when higher than what the board holds. A player who has not committed yet
    /// enters the lists with the commit.
    /// </summary>
    public void RaiseStars(long id, int stars)
    {
        using (Write())
        {
            int slot = Slot(id);
            if (stars <= _stars[slot])
                return;
            if (_group[slot] == 0)
            {
                _stars[slot] = stars;
                return;
            }
            int group = _group[slot] - 1;
            MoveListed(slot, group, group, stars, _rest[slot]);
        }
    }

    public ValueTask RemoveAsync(long id)
    {
        using (Write())
        {
            int slot = Slot(id);
            int stored = _group[slot];
            if (stored == 0)
                return ValueTask.CompletedTask;
            if (_stars[slot] > 0)
            {
                if (Take(_total, slot)) _topComposite.Invalidate();
                if (stored - 1 is var g and not 0 && Take(ProvinceList(g), slot)) ProvinceTop(g).Invalidate();
            }
            if (Take(_bestList, slot)) _topBest.Invalidate();
            _names.Release(_name[slot]);
            _name[slot] = NameArena.None;
            _group[slot] = 0;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>A new nickname for a ranked player (account bind).</summary>
    public void Rename(long id, string nickname)
    {
        using (Write())
        {
            int slot = Slot(id);
            if (_group[slot] == 0 || _names.Is(_name[slot], nickname))
                return;
            _names.Release(_name[slot]);
            _name[slot] = _names.Add(nickname);
            // Names only show in the cached lists when the player is in a top 100.
            _topComposite.Invalidate();
            _topBest.Invalidate();
            if (_group[slot] - 1 is var g and not 0)
                ProvinceTop(g).Invalidate();
        }
    }

    /// <summary>
    /// The lists and the own places of <paramref name="id"/>. <paramref name="province"/> null means the request
    /// named no province: the province list is then absent (null), not empty.
    /// </summary>
    public RankingsView Query(long id, string? province)
    {
        long seen = Volatile.Read(ref _version);
        return (seen & 1) == 0 && TryQuery(seen, id, province) is { } view ? view : LockedQuery(id, province);
    }

    // One read without the lock: null when a change ran meanwhile, whatever was read is then thrown away. A read
    // that meets the lists half-changed may also fail outright (an index past a list's end); that is the same case.
    private RankingsView? TryQuery(long seen, long id, string? province) =>
        TryRead(seen, id, province, out var read) ? Finish(read) : null;

    private bool TryRead(long seen, long id, string? province, out Reading read)
    {
        try
        {
            read = Read(id, province);
        }
        catch (Exception) when (Moved(seen))
        {
            read = default;
            return false;
        }
        return !Moved(seen);
    }

    private RankingsView LockedQuery(long id, string? province)
    {
        Reading read;
        lock (_writeLock)
            read = Read(id, province);
        return Finish(read);
    }

    private bool Moved(long seen)
    {
        Interlocked.MemoryBarrier(); // the reads before are done before the version is looked at again
        return Volatile.Read(ref _version) != seen;
    }

    /// <summary>What a query read: a list's text when it was current, or else the rows to format.</summary>
    private readonly record struct ListRead(string? Text, TopTextCache? Cache, long Generation, (string Name, long Id, double Value)[]? Rows, TopRows? Shared);

    private readonly record struct Reading(ListRead Total, long TotalPlace, ListRead Score, long ScorePlace, ListRead? Province, long ProvincePlace);

    // Reads only: this runs beside a change, and writing anything here would race with it.
    private Reading Read(long id, string? province)
    {
        int slot = id is > 0 and <= int.MaxValue ? (int)id : 0;
        bool ranked = slot != 0 && _group[slot] != 0;
        bool listed = ranked && _stars[slot] > 0;
        var total = ReadList(_topComposite, _total, _composite);
        var score = ReadList(_topBest, _bestList, _best);
        long totalPlace = listed ? _total.PlaceOf(slot) + 1 : ProtocolUnranked;
        long scorePlace = ranked && _best[slot] > 0 ? _bestList.PlaceOf(slot) + 1 : ProtocolUnranked;
        ListRead? provinceList = null;
        long provincePlace = ProtocolUnranked;
        if (province is not null)
        {
            provinceList = new ListRead("", null, 0, null, null);
            // A query never adds a list: that would be a change.
            if (_provinceGroups.TryGetValue(ProvinceLists.ListOf(province), out int group) && group < _provinces.Count)
            {
                var list = _provinces[group];
                provinceList = ReadList(_topProvince[group], list, _composite);
                if (listed && _group[slot] - 1 == group)
                    provincePlace = list.PlaceOf(slot) + 1;
            }
        }
        return new Reading(total, totalPlace, score, scorePlace, provinceList, provincePlace);
    }

    // After a read that held: rows go to the cache for the other readers of their generation, and lists whose top
    // changed since they were last formatted are formatted here, outside any lock.
    private static RankingsView Finish(in Reading read)
    {
        string total = TextOf(read.Total), score = TextOf(read.Score);
        return read.Province is { } province
            ? new RankingsView(total, read.TotalPlace, score, read.ScorePlace, TextOf(province), read.ProvincePlace)
            : new RankingsView(total, read.TotalPlace, score, read.ScorePlace, null, ProtocolUnranked);
    }

    private static string TextOf(in ListRead list) =>
        list.Text ?? list.Shared?.Text ?? list.Cache!.Share(new TopRows(list.Cache, list.Generation, list.Rows!)).Text;

    private const long ProtocolUnranked = Pondrel.Net.ProtocolInfo.Unranked;

    private Changing Write()
    {
        Monitor.Enter(_writeLock);
        Interlocked.Increment(ref _version); // odd: readers from now on throw away what they read
        return new Changing(this);
    }

    private void EndWrite()
    {
        Interlocked.Increment(ref _version);
        var waiting = Interlocked.Exchange(ref _changeDone, null);
        Monitor.Exit(_writeLock);
        waiting?.TrySetResult();
    }

    private readonly struct Changing(RankingBoard board) : IDisposable
    {
        public void Dispose() => board.EndWrite();
    }

    /// <summary>Completes once the change that made the version <paramref name="seen"/> ends.</summary>
    private Task ChangeDone(long seen)
    {
        var done = Volatile.Read(ref _changeDone);
        if (done is null)
        {
            // Completed by the thread that ends the change; the waiting reads run there (see QueryAfterChangeAsync).
            var fresh = new TaskCompletionSource();
            done = Interlocked.CompareExchange(ref _changeDone, fresh, null) ?? fresh;
        }
        // The change may have ended before the waiter was in place, and then it never completes this one.
        return Volatile.Read(ref _version) == seen ? done.Task : Task.CompletedTask;
    }

    /// <summary>The cached text of the list's top when it is current; otherwise the rows to format, shared with the other readers of this generation when one copied them already.</summary>
    private ListRead ReadList(TopTextCache cache, RankList list, PagedColumn<double> values)
    {
        if (cache.Current is { } text)
            return new ListRead(text, null, 0, null, null);
        long generation = cache.Generation;
        if (cache.SharedRows is { } shared)
            return new ListRead(null, cache, generation, null, shared);
        Span<int> ids = stackalloc int[TopCount];
        int n = list.CopyTop(ids);
        var copied = new (string, long, double)[n];
        for (int i = 0; i < n; i++)
            copied[i] = (_names.Get(_name[ids[i]]), ids[i], values[ids[i]]);
        return new ListRead(null, cache, generation, copied, null);
    }

    // Whether the change touched the top of the list, which is all the cached text shows.
    private static bool Take(RankList list, int id) => list.Remove(id) is >= 0 and < TopCount;

    private static bool Put(RankList list, int id) => list.Insert(id) < TopCount;

    private RankList ProvinceList(int group)
    {
        while (_provinces.Count <= group)
        {
            _provinces.Add(new RankList(_composite));
            _topProvince.Add(new TopTextCache());
        }
        return _provinces[group];
    }

    private TopTextCache ProvinceTop(int group)
    {
        ProvinceList(group);
        return _topProvince[group];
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

    private static int Slot(long id) =>
        id is > 0 and <= int.MaxValue ? (int)id : throw new ArgumentOutOfRangeException(nameof(id), id, "account numbers run from 1 to 2^31 - 1");

    // -0 and 0 are one value in the lists.
    private static double Zero(double value) => value + 0.0;

    /// <summary>Sorts account numbers into rank order by their values: one sort of 64-bit keys, then ties by number.</summary>
    private static void SortInRankOrder(int[] ids, PagedColumn<double> values)
    {
        var keys = new ulong[ids.Length];
        for (int i = 0; i < ids.Length; i++)
            keys[i] = ~Orderable(values[ids[i]]); // descending
        Array.Sort(keys, ids);
        for (int start = 0; start < ids.Length;)
        {
            int end = start + 1;
            while (end < ids.Length && keys[end] == keys[start]) end++;
            if (end - start > 1)
                Array.Sort(ids, start, end - start);
            start = end;
        }
    }

    // Maps a double to an unsigned number with the same order.
    private static ulong Orderable(double value)
    {
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(value);
        return (bits & 0x8000_0000_0000_0000UL) != 0 ? ~bits : bits | 0x8000_0000_0000_0000UL;
    }

    private void CompactNamesIfWorthIt()
    {
        if (_names.Garbage < 16 << 20 || _names.Garbage * 2 < _names.Bytes)
            return;
        var fresh = new NameArena();
        // Every ranked player has a name; not every one is in the score list (no verified run yet).
        for (int id = 1; id < _group.Capacity; id++)
        {
            if (_group[id] != 0)
                _name[id] = fresh.Add(_names.Get(_name[id]));
        }
        _names = fresh;
    }

    private void InvalidateAll()
    {
        _topComposite.Invalidate();
        _topBest.Invalidate();
        foreach (var cache in _topProvince)
            cache.Invalidate();
    }
}
