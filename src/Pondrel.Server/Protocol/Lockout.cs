namespace Pondrel.Server.Protocol;

/// <summary>What one counted failure locked.</summary>
[Flags]
public enum Lockout { None = 0, Id = 1, Address = 2 }
