namespace Pondrel.Server.Ranking;

/// <summary>
/// The formatted top 100 of one rank list, kept by generation. The board bumps the generation under its lock
/// whenever the top of the list changes; a reader that finds the text older takes a copy of the rows under the
/// lock and formats them after letting go of it, so a busy board never formats text while others wait.
/// </summary>
internal sealed class TopTextCache
{
    private Published? _published;

    /// <summary>Counts changes to the top of the list; only changed under the board's lock.</summary>
    public long Generation { get; private set; }

    public void Invalidate() => Generation++;

    /// <summary>The text of the current generation, if one was formatted (call under the board's lock).</summary>
    public string? Current => Volatile.Read(ref _published) is { } p && p.Generation == Generation ? p.Text : null;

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

/// <summary>The rows of a top list copied under the board's lock, formatted outside it.</summary>
internal readonly record struct TopRows(TopTextCache Cache, long Generation, (string Name, long Id, double Value)[] Rows)
{
    public string Format()
    {
        var sb = new System.Text.StringBuilder(Rows.Length * 32);
        foreach (var (name, id, value) in Rows)
            sb.Append(TextRules.ListedName(name, id)).Append(',').Append(TextRules.FormatWhole(value)).Append(',');
        string text = sb.ToString();
        Cache.Publish(Generation, text);
        return text;
    }
}
