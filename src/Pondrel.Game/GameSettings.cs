namespace Pondrel.Game;

/// <summary>Deployment settings of the game (server, web lookups, platform ids).</summary>
public sealed class GameSettings
{
    public string ServerAddress { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = 11904;
    /// <summary>Base address of the game's web side (news line).</summary>
    public string WebBase { get; set; } = "http://127.0.0.1:11900";
    /// <summary>Base address of the geolocation service.</summary>
    public string GeoBase { get; set; } = "http://127.0.0.1:11900";
    /// <summary>Key of the geolocation service; never written to the log.</summary>
    public string GeoKey { get; set; } = "";

    public static GameSettings Current { get; set; } = new();
}
