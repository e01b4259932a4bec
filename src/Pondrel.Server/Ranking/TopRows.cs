namespace Pondrel.Server.Ranking;

/// <summary>The rows of a top list copied by one query, formatted once for every reader that shares them.</summary>
internal sealed class TopRows
{
    private readonly TopTextCache _cache;
    private readonly (string Name, long Id, double Value)[] _rows;
    private readonly Lazy<string> _text;

    public TopRows(TopTextCache cache, long generation, (string Name, long Id, double Value)[] rows)
    {
        _cache = cache;
        Generation = generation;
        _rows = rows;
        _text = new Lazy<string>(Format, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public long Generation { get; }

    /// <summary>The formatted list; the first caller formats it and the others wait for that.</summary>
    public string Text => _text.Value;

    private string Format()
    {
        var sb = new System.Text.StringBuilder(_rows.Length * 32);
        foreach (var (name, id, value) in _rows)
            sb.Append(TextRules.ListedName(name, id)).Append(',').Append(TextRules.FormatWhole(value)).Append(',');
        string text = sb.ToString();
        _cache.Publish(Generation, text);
        return text;
    }
}
