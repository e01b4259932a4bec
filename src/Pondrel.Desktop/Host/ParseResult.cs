namespace Pondrel.Desktop.Host;

/// <summary>The outcome of parsing: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}
