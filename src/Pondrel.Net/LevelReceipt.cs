namespace Pondrel.Net;

/// <summary>
/// What a level's clear is proven by: the level file it was played on (name and SHA-256 of its text, lower-case
/// hex), the item pair chosen (first × 10 + second, 0 where the level offers no choice) and every shot fired.
/// The server replays it in the game's own simulation before its stars reach a list.
/// </summary>
public sealed record LevelReceipt(string LevelFile, string Hash, int Items, IReadOnlyList<ReceiptShot> Shots);
