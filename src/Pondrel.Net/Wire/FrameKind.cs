using System.Buffers;
using System.Buffers.Binary;

namespace Pondrel.Net.Wire;

/// <summary>What a frame carries: a request from the client, the server's answer, or a server event.</summary>
public enum FrameKind : byte
{
    Request = 1,
    Response = 2,
    Event = 3,
}
