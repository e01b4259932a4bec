namespace Pondrel.Server.Storage;

/// <summary>A player for the operator's top list.</summary>
public sealed record TopRow(long Place, string Account, string Nickname, string Province, double Composite, double BestScore);
