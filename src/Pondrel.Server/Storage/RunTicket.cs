namespace Pondrel.Server.Storage;

/// <summary>A seed handed out for one score run of one account.</summary>
public sealed record RunTicket(string Token, long AccountId, int Seed, RunState State, int Score, string Digest);
