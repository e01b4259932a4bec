namespace Pondrel.Server.Storage;

/// <summary>Gift code as the operator sees it.</summary>
public sealed record GiftCodeInfo(string Code, int Amount, int UsesLeft);
