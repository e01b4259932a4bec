/*
 * Turns parameter dictionaries into length-prefixed binary frames and back. Encode calls Write,
 * which validates the values, measures the body and only then fills one span. In the other
 * direction TryReadFrame checks the length prefix, waits until the whole body has arrived and
 * hands it to DecodeBody, which reads field by field through Take. The static methods keep no
 * state between calls, so the caller holds the buffer and its position. MeasureBody, Write and
 * DecodeBody each spell out the same layout and must be changed together.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Pondrel.Net.Wire;

/// <summary>
/// The one codec shared by client and server. Layout (little-endian):
/// u32 body length, then the body: u8 kind, i16 code, [i16 return code for responses], u16 entry count,
/// entries of (i16 key, u8 tag, payload). See docs/protocol.md.
/// </summary>
public static class FrameCodec
{
    /// <summary>Largest body a peer accepts; a length field above it closes the connection before anything is buffered.</summary>
    public const int MaxBodySize = 256 * 1024;

    /// <summary>Largest number of dictionary entries in one frame.</summary>
    public const int MaxEntries = 256;

    public const int LengthPrefixSize = 4;

    // Strict decoder: invalid UTF-8 is a malformed frame, never silently replaced.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Throws <see cref="ArgumentException"/> unless every value is one of the wire types.</summary>
    public static void ValidateValues(Dictionary<short, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Count > MaxEntries)
            throw new ArgumentException($"A frame holds at most {MaxEntries} entries; got {parameters.Count}.", nameof(parameters));
        foreach (var (key, value) in parameters)
        {
            // The match is on the exact runtime type, so a short or float is refused rather than
            // widened. Every type let through here needs a case in MeasureBody and in Write.
            if (value is null or string or EncodedText or double or long or int or bool)
                continue;
            throw new ArgumentException(
                $"Key {key}: values must be string (or EncodedText), double, long, int, bool or null; got {value.GetType().Name}.",
                nameof(parameters));
        }
    }

    /// <summary>Size of the body (without the length prefix) that <see cref="Write"/> would produce.</summary>
    public static int MeasureBody(FrameKind kind, Dictionary<short, object?> parameters)
    {
        // Header bytes: kind, code, the return code for responses only, and the entry count. That
        // makes 5 for a request or event and 7 for a response; a response with a single int entry
        // measures 7 + 3 + 4 = 14.
        long size = 1 + 2 + (kind == FrameKind.Response ? 2 : 0) + 2;
        foreach (var value in parameters.Values)
        {
            // Each entry costs two bytes of key and one of tag, even when a null value adds no
            // payload.
            size += 3;
            size += value switch
            {
                null => 0,
                string s => 4 + (long)Encoding.UTF8.GetByteCount(s),
                EncodedText e => 4 + e.Utf8.Length,
                double => 8,
                long => 8,
                int => 4,
                bool => 1,
                _ => throw new ArgumentException($"Unsupported value type {value.GetType().Name}."),
            };
            // Counting stops once the limit is passed, and the result becomes MaxBodySize + 1,
            // which means "too large" and is not the real size. Entries after that point are not
            // looked at, so type checking is left to ValidateValues.
            if (size > MaxBodySize)
                break;
        }
        return size > MaxBodySize ? MaxBodySize + 1 : (int)size;
    }

    /// <summary>
    /// Writes one whole frame. Throws <see cref="ArgumentException"/> (before writing anything) when a value
    /// has an unsupported type or the frame would exceed <see cref="MaxBodySize"/>.
    /// </summary>
    public static void Write(IBufferWriter<byte> writer, FrameKind kind, short code, short returnCode, Dictionary<short, object?> parameters)
    {
        ValidateValues(parameters);
        int body = MeasureBody(kind, parameters);
        if (body > MaxBodySize)
            throw new ArgumentException($"Frame body would exceed {MaxBodySize} bytes.", nameof(parameters));

        // The whole frame is requested at once, so no field has to be split between two buffers.
        // The span may be longer than asked for, which is why pos, not the span's length, tells
        // how much was written.
        var span = writer.GetSpan(LengthPrefixSize + body);
        int pos = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)body); pos += 4;
        span[pos++] = (byte)kind;
        BinaryPrimitives.WriteInt16LittleEndian(span[pos..], code); pos += 2;
        if (kind == FrameKind.Response)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[pos..], returnCode); pos += 2;
        }
        // The cast loses nothing, because ValidateValues has already capped the count at
        // MaxEntries.
        BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)parameters.Count); pos += 2;
        foreach (var (key, value) in parameters)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[pos..], key); pos += 2;
            switch (value)
            {
                case null:
                    span[pos++] = (byte)ValueTag.Null;
                    break;
                case string s:
                    span[pos++] = (byte)ValueTag.String;
                    // The text is encoded four bytes ahead, leaving a gap for its length, which is
                    // known only afterwards. The encoder must be the one MeasureBody counts with,
                    // or the text could outgrow the space reserved for it.
                    int n = Encoding.UTF8.GetBytes(s, span[(pos + 4)..]);
                    BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)n);
                    pos += 4 + n;
                    break;
                case EncodedText e:
                    span[pos++] = (byte)ValueTag.String;
                    BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)e.Utf8.Length);
                    e.Utf8.CopyTo(span[(pos + 4)..]);
                    pos += 4 + e.Utf8.Length;
                    break;
                case double d:
                    span[pos++] = (byte)ValueTag.Double;
                    BinaryPrimitives.WriteDoubleLittleEndian(span[pos..], d); pos += 8;
                    break;
                case long l:
                    span[pos++] = (byte)ValueTag.Long;
                    BinaryPrimitives.WriteInt64LittleEndian(span[pos..], l); pos += 8;
                    break;
                case int i:
                    span[pos++] = (byte)ValueTag.Int;
                    BinaryPrimitives.WriteInt32LittleEndian(span[pos..], i); pos += 4;
                    break;
                case bool b:
                    span[pos++] = (byte)ValueTag.Bool;
                    span[pos++] = b ? (byte)1 : (byte)0;
                    break;
            }
        }
        // Only this call commits the bytes to the writer. By now pos must equal LengthPrefixSize +
        // body, since the prefix already announces that size.
        writer.Advance(pos);
    }

    /// <summary>Encodes one whole frame into a new array.</summary>
    public static byte[] Encode(FrameKind kind, short code, short returnCode, Dictionary<short, object?> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Write(buffer, kind, code, returnCode, parameters);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads the length prefix. Returns the body length, or throws <see cref="MalformedFrameException"/> when it is
    /// outside the limits.
    /// </summary>
    public static int ReadBodyLength(ReadOnlySpan<byte> prefix)
    {
        // The length stays unsigned until it has been checked: four 0xFF bytes read as 4294967295
        // and are refused, where a signed read would give -1.
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(prefix);
        if (length > MaxBodySize)
            throw new MalformedFrameException($"frame length {length} exceeds the limit of {MaxBodySize} bytes");
        // Five bytes is the smallest request or event: kind 1, code 2, count 2. A response needs
        // seven; one announced with five or six passes here and fails later in Take.
        if (length < 5)
            throw new MalformedFrameException($"frame length {length} is shorter than a frame header");
        return (int)length;
    }

    /// <summary>
    /// Takes one whole frame off the front of <paramref name="buffer"/> if it is there. Returns false when more
    /// bytes are needed; throws <see cref="MalformedFrameException"/> when the bytes cannot be a frame.
    /// </summary>
    public static bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out Frame? frame)
    {
        frame = null;
        if (buffer.Length < LengthPrefixSize)
            return false;
        Span<byte> prefix = stackalloc byte[LengthPrefixSize];
        buffer.Slice(0, LengthPrefixSize).CopyTo(prefix);
        // The prefix is checked before the body is waited for, so an impossible length throws as
        // soon as four bytes are present.
        int length = ReadBodyLength(prefix);
        // Returning false leaves the buffer untouched, so the caller can try again with the same
        // bytes plus those that arrive later.
        if (buffer.Length < LengthPrefixSize + length)
            return false;

        var body = buffer.Slice(LengthPrefixSize, length);
        if (body.IsSingleSegment)
        {
            frame = DecodeBody(body.FirstSpan);
        }
        else
        {
            // The body is spread over several segments, but DecodeBody needs contiguous memory. A
            // rented array may be longer than requested, hence the slice to length. It can go back
            // to the pool straight after decoding, because the decoded values hold no reference to
            // it.
            byte[] rented = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                body.CopyTo(rented);
                frame = DecodeBody(rented.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
        // The buffer moves on only after a successful decode; if DecodeBody throws, it still
        // starts at the bad frame.
        buffer = buffer.Slice(LengthPrefixSize + length);
        return true;
    }

    /// <summary>Decodes a body (everything after the length prefix). Nothing is returned unless the whole body is valid.</summary>
    public static Frame DecodeBody(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodySize)
            throw new MalformedFrameException($"frame length {body.Length} exceeds the limit of {MaxBodySize} bytes");
        int pos = 0;
        byte kindByte = Take(body, ref pos, 1)[0];
        if (kindByte is < (byte)FrameKind.Request or > (byte)FrameKind.Event)
            throw new MalformedFrameException($"unknown frame kind {kindByte}");
        var kind = (FrameKind)kindByte;
        short code = BinaryPrimitives.ReadInt16LittleEndian(Take(body, ref pos, 2));
        short returnCode = 0;
        if (kind == FrameKind.Response)
            returnCode = BinaryPrimitives.ReadInt16LittleEndian(Take(body, ref pos, 2));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(body, ref pos, 2));
        // Checked before the dictionary is created, so the sender's count cannot reserve room for
        // more than MaxEntries.
        if (count > MaxEntries)
            throw new MalformedFrameException($"{count} entries exceed the limit of {MaxEntries}");

        var parameters = new Dictionary<short, object?>(count);
        for (int i = 0; i < count; i++)
        {
            short key = BinaryPrimitives.ReadInt16LittleEndian(Take(body, ref pos, 2));
            byte tag = Take(body, ref pos, 1)[0];
            object? value = (ValueTag)tag switch
            {
                ValueTag.Null => null,
                ValueTag.String => ReadString(body, ref pos),
                ValueTag.Double => BinaryPrimitives.ReadDoubleLittleEndian(Take(body, ref pos, 8)),
                ValueTag.Long => BinaryPrimitives.ReadInt64LittleEndian(Take(body, ref pos, 8)),
                ValueTag.Int => BinaryPrimitives.ReadInt32LittleEndian(Take(body, ref pos, 4)),
                ValueTag.Bool => ReadBool(body, ref pos),
                _ => throw new MalformedFrameException($"unknown value tag {tag} at key {key}"),
            };
            if (!parameters.TryAdd(key, value))
                throw new MalformedFrameException($"key {key} appears twice");
        }
        // Entries must fill the body exactly. A 14-byte response whose single int entry ends at
        // position 14 passes; a fifteenth byte makes it malformed.
        if (pos != body.Length)
            throw new MalformedFrameException($"{body.Length - pos} stray bytes after the last entry");
        return new Frame(kind, code, returnCode, parameters);
    }

    /// <summary>
    /// Every read of the body goes through here, so a short body ends in MalformedFrameException
    /// instead of a range error. The position moves only once the bytes are known to be there.
    /// </summary>
    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> body, ref int pos, int count)
    {
        if (body.Length - pos < count)
            throw new MalformedFrameException("frame ends in the middle of a field");
        var slice = body.Slice(pos, count);
        pos += count;
        return slice;
    }

    private static string ReadString(ReadOnlySpan<byte> body, ref int pos)
    {
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(Take(body, ref pos, 4));
        // Comparing as unsigned before the cast to int keeps a huge length from turning negative.
        // A length of zero is valid and gives an empty string.
        if (length > (uint)(body.Length - pos))
            throw new MalformedFrameException("string runs past the end of the frame");
        var bytes = Take(body, ref pos, (int)length);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Translated so that bad text reaches the caller as the same exception type as any
            // other malformed frame.
            throw new MalformedFrameException("string is not valid UTF-8");
        }
    }

    /// <summary>
    /// Accepts just the two byte values that Write produces for a bool.
    /// </summary>
    private static bool ReadBool(ReadOnlySpan<byte> body, ref int pos)
    {
        byte b = Take(body, ref pos, 1)[0];
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedFrameException($"boolean byte {b} is neither 0 nor 1"),
        };
    }
}
