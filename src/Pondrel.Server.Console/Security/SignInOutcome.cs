namespace Pondrel.Server.Console.Security;

/// <summary>How a sign-in ended: let in, a wrong name or password, or the name locked out for now.</summary>
public enum SignInOutcome { Accepted, Refused, Locked }
