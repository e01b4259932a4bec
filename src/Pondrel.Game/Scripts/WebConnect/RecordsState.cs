namespace Pondrel.Game;

/// <summary>Where the signed-in account's records stand: only loaded records may be played and committed.</summary>
public enum RecordsState
{
    /// <summary>Asked for (or about to be); the menu shows that it is loading.</summary>
    Waiting,
    /// <summary>Arrived and accepted.</summary>
    Loaded,
    /// <summary>Arrived unusable several times; the player is told, and the hub keeps asking.</summary>
    Failed,
}
