namespace Pondrel.Server.Storage;

/// <summary>
/// The two record texts of an account and the number shown after "游客" for guests; <paramref name="Version"/>
/// counts its stored commits where the store is shared by several processes (-1 where it is not).
/// </summary>
public sealed record AccountRecords(string SceneRecord, string PlayerData, long GuestNumber, long Version = -1);
