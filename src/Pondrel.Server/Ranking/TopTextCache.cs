namespace Pondrel.Server.Ranking;

/// <summary>
/// The formatted top 100 of one rank list, kept by generation. The board bumps the generation in a change
/// whenever the top of the list changes. The first reader to find the text older copies the rows; every reader
/// of that generation then shares the copy and its one formatting, so a busy board does not format the same list
/// once per reader.
/// </summary>
internal sealed class TopTextCache
{
    private Published? _published;
    private TopRows? _rows;

    /// <summary>Counts changes to the top of the list; only the board's changes bump it.</summary>
    public long Generation { get; private set; }

    public void Invalidate() => Generation++;

    /// <summary>The text of the current generation, if one was formatted (read in a query, which the board checks afterwards).</summary>
    public string? Current => Volatile.Read(ref _published) is { } p && p.Generation == Generation ? p.Text : null;

    /// <summary>The rows of the current generation that another reader copied already (read in a query, which the board checks afterwards).</summary>
    public TopRows? SharedRows => Volatile.Read(ref _rows) is { } rows && rows.Generation == Generation ? rows : null;

    /// <summary>Offers rows copied in a query that held to the readers after this one; the rows to use. Rows of a generation already past are harmless: no reader takes them.</summary>
    public TopRows Share(TopRows rows)
    {
        var seen = Volatile.Read(ref _rows);
        if (seen is not null && seen.Generation == rows.Generation)
            return seen;
        var won = Interlocked.CompareExchange(ref _rows, rows, seen);
        return won == seen || won is null || won.Generation != rows.Generation ? rows : won;
    }

    /// <summary>Keeps a text formatted from the rows of <paramref name="generation"/>, unless a newer one is kept already.</summary>
    public void Publish(long generation, string text)
    {
        var fresh = new Published(generation, text);
        while (true)
        {
            var current = Volatile.Read(ref _published);
            if (current is not null && current.Generation >= generation)
                return;
            if (Interlocked.CompareExchange(ref _published, fresh, current) == current)
                return;
        }
    }

    private sealed record Published(long Generation, string Text);
}
