/*
 * Pairs how a bind ended with an account that may be null.
 */
namespace Pondrel.Server.Storage;

public sealed record BindResult(BindOutcome Outcome, AccountRef? Account);
