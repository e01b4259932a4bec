namespace Pondrel.Net;

/// <summary>The server's answer to one request: 0 is success, anything else a refusal.</summary>
public sealed class ReceiveResponse
{
    public short returnCode;
    public Dictionary<short, object?> parameters = new();
}
