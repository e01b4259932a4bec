namespace Pondrel.Desktop.Host;

/// <summary>What the command line asked for, after parsing and checking.</summary>
public sealed record HostOptions
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Null: the game's first scene.</summary>
    public string? Scene { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Null when not given: run until the game quits (or the default for a screenshot).</summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Null: the platform default (see <see cref="DataDirectory.Default"/>).</summary>
    public string? DataDir { get; init; }
    public string? ServerHost { get; init; }
    public int? ServerPort { get; init; }
    /// <summary>The named server's web port (news and province lookups); null: the server's default.</summary>
    public int? WebPort { get; init; }
    public string? FontPath { get; init; }
    public bool Help { get; init; }

    /// <summary>Whether a server was named; without one the host runs its own.</summary>
    public bool ServerGiven => ServerHost is not null;
}
