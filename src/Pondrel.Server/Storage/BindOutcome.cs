namespace Pondrel.Server.Storage;

public enum BindOutcome
{
    /// <summary>The new id did not exist: the guest's row (records, scores, redemptions) now carries it.</summary>
    Moved,

    /// <summary>The new id exists already; nothing moved.</summary>
    Exists,

    /// <summary>The current account is gone (bound away by another connection).</summary>
    CurrentMissing,
}
