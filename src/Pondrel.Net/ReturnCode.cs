namespace Pondrel.Net;

/// <summary>Return codes the server uses. The game acts on success or failure; the rest are for logs and tests.</summary>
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
    /// <summary>Gift code: its coins would take the account past the largest coin count; nothing was redeemed.</summary>
    public const short CoinsWouldOverflow = 11;
    /// <summary>Commit: a receipt names a level file (or a version of one) the server does not know. The records were stored; that claim is never listed.</summary>
    public const short UnknownLevelFile = 12;
    /// <summary>Commit: it would take progress away (stars, a bought way, infinite vigour, an achievement, coins beyond a priced purchase); nothing was stored.</summary>
    public const short ProgressBackwards = 13;
    /// <summary>Commit: it holds more coins than the server can account for (first-run coins, gift codes paid, verified score runs, less priced purchases); nothing was stored.</summary>
    public const short CoinsUnaccounted = 14;
    /// <summary>Commit: its records cannot come from play (stars above 3, a level open with the one before it not cleared, negative figures); nothing was stored.</summary>
    public const short ImpossibleRecords = 15;
    /// <summary>Commit: a score run's receipt names a seed this account was not handed, or one used already. The records were stored; that run is never listed nor paid.</summary>
    public const short RunRefused = 16;
    /// <summary>Commit: an operator has blocked the account; nothing was stored and it is in no list.</summary>
    public const short AccountBlocked = 20;
}
