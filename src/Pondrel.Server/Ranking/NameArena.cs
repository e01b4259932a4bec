using System.Text;

namespace Pondrel.Server.Ranking;

/// <summary>
/// Nicknames of every ranked player as UTF-8 in large shared pages, found by a 32-bit reference: a few bytes a
/// player instead of a string object each. A replaced name leaves its old bytes behind; <see cref="Garbage"/>
/// tells the owner when compacting pays. Not thread-safe: the owner runs one change at a time, and checks a read
/// made beside one.
/// </summary>
internal sealed class NameArena
{
    public const int None = -1;
    private const int PageBits = 20;
    private const int PageSize = 1 << PageBits;

    private readonly List<byte[]> _pages = new();
    private int _used = PageSize; // forces a first page

    public long Garbage { get; private set; }
    public long Bytes => (long)_pages.Count * PageSize;

    public int Add(string name)
    {
        if (name.Length == 0)
            return None;
        int length = Encoding.UTF8.GetByteCount(name);
        if (length > 255)
            throw new ArgumentException("names are at most 255 bytes", nameof(name));
        if (_used + 1 + length > PageSize)
        {
            if ((long)_pages.Count << PageBits >= int.MaxValue - PageSize)
                throw new InvalidOperationException("name storage is full");
            _pages.Add(new byte[PageSize]);
            _used = 0;
        }
        var page = _pages[^1];
        page[_used] = (byte)length;
        Encoding.UTF8.GetBytes(name, page.AsSpan(_used + 1, length));
        int reference = ((_pages.Count - 1) << PageBits) | _used;
        _used += 1 + length;
        return reference;
    }

    public string Get(int reference)
    {
        if (reference == None)
            return "";
        var span = Span(reference);
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Whether the stored name equals <paramref name="name"/>, without making a string.</summary>
    public bool Is(int reference, string name)
    {
        if (reference == None)
            return name.Length == 0;
        var span = Span(reference);
        if (Encoding.UTF8.GetByteCount(name) != span.Length)
            return false;
        Span<byte> buffer = stackalloc byte[256];
        int n = Encoding.UTF8.GetBytes(name, buffer);
        return buffer[..n].SequenceEqual(span);
    }

    public void Release(int reference)
    {
        if (reference != None)
            Garbage += 1 + Span(reference).Length;
    }

    public void Clear()
    {
        _pages.Clear();
        _used = PageSize;
        Garbage = 0;
    }

    private ReadOnlySpan<byte> Span(int reference)
    {
        var page = _pages[reference >> PageBits];
        int at = reference & (PageSize - 1);
        return page.AsSpan(at + 1, page[at]);
    }
}
