namespace Pondrel.Server.Storage;

public sealed record GiftResult(GiftOutcome Outcome, int Amount);
