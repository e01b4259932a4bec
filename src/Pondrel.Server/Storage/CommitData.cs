namespace Pondrel.Server.Storage;

/// <summary>Everything one commit stores, already checked and cleaned.</summary>
public sealed record CommitData(string SceneRecord, string PlayerData, double Composite, string Nickname, double BestScore, string Province);
