namespace Pondrel.Server.Ranking;

/// <summary>
/// Account numbers in rank order: higher value first, equal values by account number (older first), so every
/// player has one exact place. The values are not stored here but read from the board's column, which is why
/// the owner removes a player before changing its value and inserts it again after. Kept in blocks of a few
/// hundred numbers with a Fenwick tree over the block sizes: place and insert cost O(log n) searches plus a
/// short copy inside one block, at 4 bytes a player (a tree node would cost ten times that).
/// Not thread-safe: the owner runs one change at a time. Every change leaves the tree up to date, so the reads
/// (places, the top) write nothing and may run beside each other; the owner checks afterwards that no change ran
/// meanwhile, since a read beside a change can find anything.
/// </summary>
internal sealed class RankList(PagedColumn<double> values)
{
    private const int BlockSize = 512;
    private const int BuildFill = BlockSize * 7 / 8; // room to grow before the first splits

    private readonly List<int[]> _blocks = new();
    private readonly List<int> _counts = new();
    // The key (value, number) of each block's last player, side by side: finding the block then reads one small
    // array instead of a block and a column value at every step, which at a million players are cache misses.
    private readonly List<Key> _lastKeys = new();
    private int[] _tree = [];
    private bool _treeStale;

    public int Count { get; private set; }

    public long Bytes => (long)_blocks.Count * (BlockSize * sizeof(int) + 48) + _tree.Length * sizeof(int);

    /// <summary>Replaces the contents with <paramref name="sorted"/>, already in rank order.</summary>
    public void Build(ReadOnlySpan<int> sorted)
    {
        _blocks.Clear();
        _counts.Clear();
        _lastKeys.Clear();
        for (int at = 0; at < sorted.Length; at += BuildFill)
        {
            int n = Math.Min(BuildFill, sorted.Length - at);
            var block = new int[BlockSize];
            sorted.Slice(at, n).CopyTo(block);
            _blocks.Add(block);
            _counts.Add(n);
            _lastKeys.Add(KeyOf(block[n - 1]));
        }
        Count = sorted.Length;
        Rebuild();
    }

    /// <summary>Inserts <paramref name="id"/> by its value in the column; returns its 0-based place.</summary>
    public int Insert(int id)
    {
        double value = values[id];
        if (_blocks.Count == 0)
        {
            var first = new int[BlockSize];
            first[0] = id;
            _blocks.Add(first);
            _counts.Add(1);
            _lastKeys.Add(new Key(value, id));
            Count = 1;
            Rebuild();
            return 0;
        }
        int b = BlockFor(value, id);
        if (b == _blocks.Count) b--; // after everything: the end of the last block
        if (_counts[b] == BlockSize)
        {
            Split(b);
            if (Before(_blocks[b][_counts[b] - 1], value, id))
                b++;
        }
        var block = _blocks[b];
        int count = _counts[b];
        int pos = PositionIn(block, count, value, id);
        Array.Copy(block, pos, block, pos + 1, count - pos);
        block[pos] = id;
        _counts[b] = count + 1;
        if (pos == count)
            _lastKeys[b] = new Key(value, id);
        Count++;
        if (_treeStale)
            Rebuild(); // after a split
        else
            Add(b, 1);
        return Prefix(b) + pos;
    }

    /// <summary>
    /// Removes <paramref name="id"/>, whose value in the column must still be the one it was inserted with;
    /// returns the 0-based place it had, or -1 when it was not listed.
    /// </summary>
    public int Remove(int id)
    {
        double value = values[id];
        int b = BlockFor(value, id);
        if (b == _blocks.Count)
            return -1;
        var block = _blocks[b];
        int count = _counts[b];
        int pos = PositionIn(block, count, value, id);
        if (pos == count || block[pos] != id)
            return -1;
        int place = Prefix(b) + pos;
        Array.Copy(block, pos + 1, block, pos, count - pos - 1);
        _counts[b] = count - 1;
        Count--;
        if (count == 1)
        {
            _blocks.RemoveAt(b);
            _counts.RemoveAt(b);
            _lastKeys.RemoveAt(b);
            Rebuild();
        }
        else
        {
            if (pos == count - 1)
                _lastKeys[b] = KeyOf(block[count - 2]);
            Add(b, -1);
        }
        return place;
    }

    /// <summary>How many players come before the key (value, id): the 0-based place of that player when listed.</summary>
    public int CountBefore(double value, int id)
    {
        int b = BlockFor(value, id);
        if (b == _blocks.Count)
            return Count;
        return Prefix(b) + PositionIn(_blocks[b], _counts[b], value, id);
    }

    /// <summary>0-based place of a listed player.</summary>
    public int PlaceOf(int id) => CountBefore(values[id], id);

    /// <summary>Copies the first <paramref name="into"/>.Length numbers in rank order; returns how many there were.</summary>
    public int CopyTop(Span<int> into)
    {
        int copied = 0;
        for (int b = 0; b < _blocks.Count && copied < into.Length; b++)
        {
            int n = Math.Min(_counts[b], into.Length - copied);
            _blocks[b].AsSpan(0, n).CopyTo(into[copied..]);
            copied += n;
        }
        return copied;
    }

    /// <summary>Every number in rank order.</summary>
    public IEnumerable<int> All()
    {
        for (int b = 0; b < _blocks.Count; b++)
        {
            for (int i = 0; i < _counts[b]; i++)
                yield return _blocks[b][i];
        }
    }

    public void Clear()
    {
        _blocks.Clear();
        _counts.Clear();
        _lastKeys.Clear();
        Count = 0;
        Rebuild();
    }

    // Whether the listed player `id` sorts before the key (value, keyId).
    private bool Before(int id, double value, int keyId) => Before(values[id], id, value, keyId);

    // The order itself: higher value first, then the lower account number.
    private static bool Before(double v, int id, double value, int keyId) => v > value || (v == value && id < keyId);

    // The first block whose last entry does not sort before the key; _blocks.Count when all do.
    private int BlockFor(double value, int id)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lastKeys);
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(keys[mid].Value, keys[mid].Id, value, id)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // A player's key as the list holds it: the owner changes a value only while the player is out of the list, so
    // the column's value is the one the player was placed by.
    private Key KeyOf(int id) => new(values[id], id);

    private readonly record struct Key(double Value, int Id);

    private int PositionIn(int[] block, int count, double value, int id)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(block[mid], value, id)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Split(int b)
    {
        var block = _blocks[b];
        int half = _counts[b] / 2;
        var upper = new int[BlockSize];
        Array.Copy(block, half, upper, 0, _counts[b] - half);
        _blocks.Insert(b + 1, upper);
        _counts.Insert(b + 1, _counts[b] - half);
        _lastKeys.Insert(b + 1, _lastKeys[b]);
        _counts[b] = half;
        _lastKeys[b] = KeyOf(block[half - 1]);
        _treeStale = true;
    }

    // ---- Fenwick tree over block sizes; rebuilt in O(blocks) after a split or a removed block ----

    private void Add(int b, int delta)
    {
        if (_treeStale)
            return;
        for (int i = b + 1; i < _tree.Length; i += i & -i)
            _tree[i] += delta;
    }

    // Never rebuilds: it is also a read, and a read writes nothing.
    private int Prefix(int b)
    {
        int sum = 0;
        for (int i = b; i > 0; i -= i & -i)
            sum += _tree[i];
        return sum;
    }

    private void Rebuild()
    {
        int n = _blocks.Count;
        if (_tree.Length < n + 1)
            _tree = new int[Math.Max(16, (n + 1) * 2)];
        else
            Array.Clear(_tree);
        for (int i = 1; i <= n; i++)
        {
            _tree[i] += _counts[i - 1];
            int parent = i + (i & -i);
            if (parent < _tree.Length)
                _tree[parent] += _tree[i];
        }
        _treeStale = false;
    }
}
