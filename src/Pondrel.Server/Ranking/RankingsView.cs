namespace Pondrel.Server.Ranking;

/// <summary>The answer to a rankings request: three lists as "name,value," pairs and the own places.</summary>
public sealed record RankingsView(string Total, long OwnTotalPlace, string Score, long OwnScorePlace, string? Province, long OwnProvincePlace);
