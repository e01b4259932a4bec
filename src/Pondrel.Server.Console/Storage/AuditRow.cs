namespace Pondrel.Server.Console.Storage;

/// <summary>One line of the audit log: who did what, when.</summary>
public sealed record AuditRow(long AtMs, string Operator, string Action);
