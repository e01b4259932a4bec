namespace Pondrel.Server.Ranking;

/// <summary>
/// A place in a list: lists are split into groups (a province, or one group for the national lists); inside a
/// group the higher value comes first and equal values go by account number, so every player has one exact place.
/// </summary>
public readonly record struct RankKey(int Group, double Value, long Id) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        int c = Group.CompareTo(other.Group);
        if (c != 0) return c;
        c = other.Value.CompareTo(Value);
        if (c != 0) return c;
        return Id.CompareTo(other.Id);
    }

    /// <summary>A key that sorts before every real key of <paramref name="group"/>.</summary>
    public static RankKey GroupStart(int group) => new(group, double.PositiveInfinity, long.MinValue);
}

/// <summary>
/// Order-statistic treap kept in flat arrays: insert, remove, "how many come before" and "which is n-th" in
/// O(log n). A COUNT over a database index is linear in the place, which is too slow at the bottom of a million
/// players; this answers the own place of any player in microseconds. Not thread-safe: the owner locks.
/// </summary>
public sealed class OrderedIndex
{
    private const int Nil = 0;

    private RankKey[] _keys;
    private int[] _left;
    private int[] _right;
    private int[] _size;
    private uint[] _prio;
    private int _root = Nil;
    private int _used = 1; // slot 0 is the nil node
    private readonly Stack<int> _free = new();
    private uint _seed = 0x9E3779B9;

    public OrderedIndex(int capacity = 1024)
    {
        capacity = Math.Max(capacity + 1, 16);
        _keys = new RankKey[capacity];
        _left = new int[capacity];
        _right = new int[capacity];
        _size = new int[capacity];
        _prio = new uint[capacity];
    }

    public int Count => _size[_root];

    public void Clear()
    {
        _root = Nil;
        _used = 1;
        _free.Clear();
    }

    public void Insert(RankKey key)
    {
        int node = NewNode(key, NextPriority());
        Split(_root, key, out int less, out int rest);
        _root = Merge(Merge(less, node), rest);
    }

    public bool Remove(RankKey key)
    {
        bool removed = false;
        _root = Remove(_root, key, ref removed);
        return removed;
    }

    public bool Contains(RankKey key)
    {
        int t = _root;
        while (t != Nil)
        {
            int c = key.CompareTo(_keys[t]);
            if (c == 0) return true;
            t = c < 0 ? _left[t] : _right[t];
        }
        return false;
    }

    /// <summary>How many keys sort strictly before <paramref name="key"/> (its 0-based place when present).</summary>
    public int CountLess(RankKey key)
    {
        int count = 0;
        int t = _root;
        while (t != Nil)
        {
            if (_keys[t].CompareTo(key) < 0)
            {
                count += _size[_left[t]] + 1;
                t = _right[t];
            }
            else
            {
                t = _left[t];
            }
        }
        return count;
    }

    /// <summary>The key at 0-based position <paramref name="index"/>.</summary>
    public RankKey Select(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        int t = _root;
        while (true)
        {
            int leftSize = _size[_left[t]];
            if (index < leftSize)
            {
                t = _left[t];
            }
            else if (index == leftSize)
            {
                return _keys[t];
            }
            else
            {
                index -= leftSize + 1;
                t = _right[t];
            }
        }
    }

    /// <summary>
    /// Copies the ids of up to <paramref name="into"/>.Length keys from 0-based position <paramref name="start"/>
    /// on, in order. O(log n + count): one walk, not one search per key.
    /// </summary>
    public int CopyIds(int start, Span<long> into)
    {
        int copied = 0;
        if (start < 0 || start >= Count || into.IsEmpty)
            return 0;
        Span<int> stack = stackalloc int[128];
        int depth = 0;
        // Descend to the start key, keeping the ancestors whose keys still follow it.
        int t = _root;
        int skip = start;
        while (t != Nil)
        {
            int leftSize = _size[_left[t]];
            if (skip < leftSize)
            {
                if (depth == stack.Length) return CopyIdsSlow(start, into);
                stack[depth++] = t;
                t = _left[t];
            }
            else if (skip == leftSize)
            {
                if (depth == stack.Length) return CopyIdsSlow(start, into);
                stack[depth++] = t;
                break;
            }
            else
            {
                skip -= leftSize + 1;
                t = _right[t];
            }
        }
        while (depth > 0 && copied < into.Length)
        {
            int node = stack[--depth];
            into[copied++] = _keys[node].Id;
            for (int c = _right[node]; c != Nil; c = _left[c])
            {
                if (depth == stack.Length) return CopyIdsSlow(start, into);
                stack[depth++] = c;
            }
        }
        return copied;
    }

    // Only for a degenerate tree deeper than the walk's stack; treaps of any real size stay far below it.
    private int CopyIdsSlow(int start, Span<long> into)
    {
        int n = Math.Min(into.Length, Count - start);
        for (int i = 0; i < n; i++)
            into[i] = Select(start + i).Id;
        return n;
    }

    /// <summary>
    /// Replaces the contents with already sorted, distinct keys in O(n): a balanced tree whose priorities are
    /// random values handed out top-down, so later inserts keep it a proper treap.
    /// </summary>
    public void BuildFromSorted(ReadOnlySpan<RankKey> sorted)
    {
        Clear();
        EnsureCapacity(sorted.Length + 1);
        for (int i = 1; i < sorted.Length; i++)
        {
            if (sorted[i - 1].CompareTo(sorted[i]) >= 0)
                throw new ArgumentException("keys must be sorted and distinct", nameof(sorted));
        }
        var prios = new uint[sorted.Length];
        for (int i = 0; i < prios.Length; i++)
            prios[i] = NextPriority();
        Array.Sort(prios);
        Array.Reverse(prios);

        for (int i = 0; i < sorted.Length; i++)
        {
            int node = _used++;
            _keys[node] = sorted[i];
            _left[node] = _right[node] = Nil;
            _size[node] = 1;
        }
        // Node for sorted[i] is i + 1. Build the shape, then give priorities in breadth-first order.
        _root = Build(1, sorted.Length);
        var queue = new Queue<int>();
        if (_root != Nil) queue.Enqueue(_root);
        int next = 0;
        while (queue.Count > 0)
        {
            int t = queue.Dequeue();
            _prio[t] = prios[next++];
            if (_left[t] != Nil) queue.Enqueue(_left[t]);
            if (_right[t] != Nil) queue.Enqueue(_right[t]);
        }
    }

    private int Build(int from, int to)
    {
        if (from > to) return Nil;
        int mid = from + (to - from) / 2;
        _left[mid] = Build(from, mid - 1);
        _right[mid] = Build(mid + 1, to);
        _size[mid] = 1 + _size[_left[mid]] + _size[_right[mid]];
        return mid;
    }

    private int Remove(int t, RankKey key, ref bool removed)
    {
        if (t == Nil) return Nil;
        int c = key.CompareTo(_keys[t]);
        if (c == 0)
        {
            removed = true;
            int merged = Merge(_left[t], _right[t]);
            _free.Push(t);
            return merged;
        }
        if (c < 0) _left[t] = Remove(_left[t], key, ref removed);
        else _right[t] = Remove(_right[t], key, ref removed);
        if (removed) _size[t]--;
        return t;
    }

    // less: keys < key; rest: keys >= key.
    private void Split(int t, RankKey key, out int less, out int rest)
    {
        if (t == Nil)
        {
            less = rest = Nil;
            return;
        }
        if (_keys[t].CompareTo(key) < 0)
        {
            Split(_right[t], key, out int l, out rest);
            _right[t] = l;
            less = t;
        }
        else
        {
            Split(_left[t], key, out less, out int r);
            _left[t] = r;
            rest = t;
        }
        _size[t] = 1 + _size[_left[t]] + _size[_right[t]];
    }

    private int Merge(int a, int b)
    {
        if (a == Nil) return b;
        if (b == Nil) return a;
        if (_prio[a] > _prio[b])
        {
            _right[a] = Merge(_right[a], b);
            _size[a] = 1 + _size[_left[a]] + _size[_right[a]];
            return a;
        }
        _left[b] = Merge(a, _left[b]);
        _size[b] = 1 + _size[_left[b]] + _size[_right[b]];
        return b;
    }

    private int NewNode(RankKey key, uint prio)
    {
        int node;
        if (_free.Count > 0)
        {
            node = _free.Pop();
        }
        else
        {
            EnsureCapacity(_used + 1);
            node = _used++;
        }
        _keys[node] = key;
        _left[node] = _right[node] = Nil;
        _size[node] = 1;
        _prio[node] = prio;
        return node;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _keys.Length) return;
        int capacity = Math.Max(needed, _keys.Length * 2);
        Array.Resize(ref _keys, capacity);
        Array.Resize(ref _left, capacity);
        Array.Resize(ref _right, capacity);
        Array.Resize(ref _size, capacity);
        Array.Resize(ref _prio, capacity);
    }

    private uint NextPriority()
    {
        // xorshift32: plenty for treap balance, no allocation.
        uint x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return x;
    }
}
