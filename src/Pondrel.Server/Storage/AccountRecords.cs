namespace Pondrel.Server.Storage;

/// <summary>The two record texts of an account and the number shown after "游客" for guests.</summary>
public sealed record AccountRecords(string SceneRecord, string PlayerData, long GuestNumber);
