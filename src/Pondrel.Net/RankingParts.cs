namespace Pondrel.Net;

/// <summary>The three figures of a <see cref="RankingValue"/>. Stars and best score are whole up to float error.</summary>
public readonly record struct RankingParts(double Stars, double BestScore, double Coins);
