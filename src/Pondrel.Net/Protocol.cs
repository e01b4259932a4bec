namespace Pondrel.Net;

/// <summary>Operation codes of the game protocol. docs/protocol.md lists the keys of each.</summary>
public static class OperationCode
{
    public const short LogIn = 0;
    public const short Register = 1;
    public const short Commit = 2;
    public const short Data = 3;
    public const short Rankings = 4;
    public const short Bind = 5;
    public const short GiftCode = 6;

    /// <summary>Asks "are you a Pondrel server?"; answered before login. Used by the embedded server to share a port.</summary>
    public const short Hello = 100;
}

/// <summary>Return codes the server uses. The game only tells 0 from the rest; the others are for logs and tests.</summary>
public static class ReturnCode
{
    public const short Ok = 0;
    public const short NotLoggedIn = 1;
    public const short WrongAccount = 2;
    public const short BadParameter = 3;
    public const short UnknownAccount = 4;
    public const short LockedOut = 5;
    public const short AccountExists = 6;
    public const short UnknownGiftCode = 7;
    public const short GiftCodeUsedUp = 8;
    public const short UnknownOperation = 9;
    public const short ServerError = 10;
}

public static class ProtocolInfo
{
    /// <summary>Server name sent in the answer to <see cref="OperationCode.Hello"/>.</summary>
    public const string ServerName = "Pondrel";

    public const int Version = 1;

    /// <summary>Own place reported for a player who is not in a list.</summary>
    public const long Unranked = 1_000_000;
}
