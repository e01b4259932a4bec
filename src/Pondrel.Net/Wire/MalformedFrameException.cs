using System.Buffers;
using System.Buffers.Binary;

namespace Pondrel.Net.Wire;

/// <summary>Raised when bytes from the wire do not form a valid frame. The connection that sent them is closed.</summary>
public sealed class MalformedFrameException : Exception
{
    public MalformedFrameException(string message) : base(message) { }
}
