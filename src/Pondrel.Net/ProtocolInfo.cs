namespace Pondrel.Net;

public static class ProtocolInfo
{
    /// <summary>Server name sent in the answer to <see cref="OperationCode.Hello"/>.</summary>
    public const string ServerName = "Pondrel";

    public const int Version = 1;

    /// <summary>Own place reported for a player who is not in a list.</summary>
    public const long Unranked = 1_000_000;
}
