namespace Pondrel.Server.Cli;

/// <summary>A command line the operator has to correct; its message is shown as it stands, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
