namespace Pondrel.Net;

/// <summary>The web side's addresses, as the server maps them and the game asks for them.</summary>
public static class WebPaths
{
    /// <summary>The news line (asked for with <see cref="NewsQuery"/>).</summary>
    public const string News = "/8";

    public const string NewsQuery = "?a=1";

    /// <summary>The location lookup by the caller's address (asked for with the service key).</summary>
    public const string Location = "/ws/location/v1/ip";
}
