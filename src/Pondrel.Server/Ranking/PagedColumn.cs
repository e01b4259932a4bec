namespace Pondrel.Server.Ranking;

/// <summary>
/// One value per account number, in pages of 64 Ki values: growing never copies what is there, and an account
/// number costs only its own slot. Not thread-safe: the owner runs one change at a time, and checks a read made
/// beside one.
/// </summary>
internal sealed class PagedColumn<T>(T empty) where T : struct
{
    private const int PageBits = 16;
    private const int PageSize = 1 << PageBits;
    private const int PageMask = PageSize - 1;

    private readonly List<T[]> _pages = new();

    public T this[int id]
    {
        get
        {
            int page = id >> PageBits;
            return page < _pages.Count ? _pages[page][id & PageMask] : empty;
        }
        set
        {
            int page = id >> PageBits;
            while (_pages.Count <= page)
            {
                var fresh = new T[PageSize];
                if (!EqualityComparer<T>.Default.Equals(empty, default))
                    Array.Fill(fresh, empty);
                _pages.Add(fresh);
            }
            _pages[page][id & PageMask] = value;
        }
    }

    /// <summary>Slots held: every id below this may have a value.</summary>
    public int Capacity => _pages.Count * PageSize;

    public long Bytes => (long)_pages.Count * PageSize * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    public void Clear() => _pages.Clear();
}
