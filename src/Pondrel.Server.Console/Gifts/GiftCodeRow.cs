namespace Pondrel.Server.Console.Gifts;

/// <summary>A gift code with how often it was redeemed.</summary>
public sealed record GiftCodeRow(string Code, int Amount, int UsesLeft, int Redeemed, long CreatedAtMs, long LastRedeemedMs);
