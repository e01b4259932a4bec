namespace Pondrel.Server.Storage;

/// <summary>An account as a connection acts for it: the stable row number and the id the client knows.</summary>
public sealed record AccountRef(long Id, string Account);
