namespace Pondrel.Net;

/// <summary>What the game and its server agree on out of the box: where the server is and what it answers when nothing is set.</summary>
public static class ServerDefaults
{
    public const string Host = "127.0.0.1";

    /// <summary>The game protocol's port.</summary>
    public const int GamePort = 11904;

    /// <summary>The web side's port: the news line and the location lookup.</summary>
    public const int WebPort = 11900;

    /// <summary>The province the location lookup answers when it knows none, and the game's when it has none.</summary>
    public const string Province = "北京市";

    /// <summary>The web side's base address on this machine.</summary>
    public static readonly string WebBase = $"http://{Host}:{WebPort}";
}
