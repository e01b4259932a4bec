namespace Pondrel.Server.Storage;

/// <summary>
/// Everything one commit stores, already checked and cleaned. With <paramref name="ExpectedVersion"/> 0 or more it
/// is stored only while the account's records are still that version (those it was checked against).
/// </summary>
public sealed record CommitData(string SceneRecord, string PlayerData, double Composite, string Nickname, double BestScore, string Province,
    long ExpectedVersion = -1);
