namespace Pondrel.Server.Storage;

public enum GiftOutcome
{
    Granted,
    AlreadyRedeemed,
    Unknown,
    UsedUp,

    /// <summary>The account no longer exists under that id (bound away on another connection); nothing was spent.</summary>
    AccountMissing,
}
