namespace Pondrel.Platform.Login;

/// <summary>A platform error: a numeric code and a message.</summary>
public sealed class TapException : Exception
{
    public const int Cancelled = 80002;
    public const int NotInitialized = 80001;
    public const int Busy = 80003;

    public TapException(int code, string message) : base(message) { Code = code; }

    public int Code { get; }
}
