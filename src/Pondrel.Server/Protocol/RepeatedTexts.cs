using System.Runtime.CompilerServices;
using Pondrel.Net.Wire;

namespace Pondrel.Server.Protocol;

/// <summary>
/// The UTF-8 bytes of texts that go out again and again: the in-memory board hands every reader of a list's
/// generation the same string, so it is encoded once instead of twice per answer (measure and write). Found by
/// the string's identity in a small direct-mapped table; a new generation simply takes the slot over.
/// Thread-safe: each slot holds an immutable pair.
/// </summary>
public sealed class RepeatedTexts
{
    // Shorter texts cost less to encode than to look up.
    private const int MinLength = 256;
    private const int Slots = 64;

    private readonly EncodedText?[] _slots = new EncodedText?[Slots];

    /// <summary>The value to put in a frame for <paramref name="text"/>: the text itself, or its encoded form.</summary>
    public object? For(string? text)
    {
        if (text is null || text.Length < MinLength)
            return text;
        ref var slot = ref _slots[RuntimeHelpers.GetHashCode(text) & (Slots - 1)];
        var held = Volatile.Read(ref slot);
        if (held is not null && ReferenceEquals(held.Text, text))
            return held;
        var fresh = new EncodedText(text);
        Volatile.Write(ref slot, fresh);
        return fresh;
    }
}
