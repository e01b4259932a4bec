namespace Pondrel.Server.Console.Storage;

/// <summary>One operator account: the name, its hash, and the state of its failed sign-ins.</summary>
public sealed record OperatorRow(string Name, string PasswordHash, int FailedSignIns, long LockedUntilMs);
