using System.Buffers;
using System.Buffers.Binary;

namespace Pondrel.Net.Wire;

/// <summary>The type tag in front of every dictionary value.</summary>
public enum ValueTag : byte
{
    Null = 0,
    String = 1,
    Double = 2,
    Long = 3,
    Int = 4,
    Bool = 5,
}
