namespace Pondrel.Server.Storage;

/// <summary>Where a score run stands: handed its seed, claimed by a commit (its coins pending), replayed and found true, or refused.</summary>
public enum RunState
{
    Issued = 0,
    Claimed = 1,
    Verified = 2,
    Refused = 3,
}
