namespace Pondrel.Server.Verification;

/// <summary>
/// A level file the verifier knows: its name and SHA-256, the level's number (1 to 50) and the most shots a
/// receipt for it may hold (the level's own limit, or a cap where the level has none).
/// </summary>
public sealed record ReceiptLevel(string FileName, string Hash, int Number, int ShotLimit);
