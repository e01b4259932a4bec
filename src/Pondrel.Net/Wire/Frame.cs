/*
 * Carries one decoded frame out of FrameCodec.DecodeBody. The properties are fixed at
 * construction, but Parameters is the very dictionary passed in, so its entries can still change.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace Pondrel.Net.Wire;

/// <summary>One decoded frame. <see cref="ReturnCode"/> is only meaningful for responses.</summary>
public sealed class Frame
{
    public Frame(FrameKind kind, short code, short returnCode, Dictionary<short, object?> parameters)
    {
        Kind = kind;
        Code = code;
        ReturnCode = returnCode;
        Parameters = parameters;
    }

    public FrameKind Kind { get; }
    public short Code { get; }
    public short ReturnCode { get; }
    public Dictionary<short, object?> Parameters { get; }
}
