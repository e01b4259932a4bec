/*
 * Pins down the wire format of FrameCodec from both sides: what Encode and Write produce, and what
 * TryReadFrame and DecodeBody accept. A frame is a 4-byte little-endian body length and then the
 * body: kind, code, a return code in responses only, an entry count, and entries of key, tag and
 * value. Valid frames go through RoundTrip, while the refusal tests for readers build their bytes
 * by hand, with Body or a local array. Segments cuts a buffer in two to test reading across a
 * segment boundary.
 */
using System.Buffers;
using System.Buffers.Binary;
using Pondrel.Net.Wire;

namespace Pondrel.Net.Tests;

public class FrameCodecTests
{
    /// <summary>
    /// TryReadFrame advances the sequence it gets by ref, so an empty rest proves that the reader
    /// consumed the frame to its last byte.
    /// </summary>
    private static Frame RoundTrip(FrameKind kind, short code, short returnCode, Dictionary<short, object?> p)
    {
        byte[] bytes = FrameCodec.Encode(kind, code, returnCode, p);
        var seq = new ReadOnlySequence<byte>(bytes);
        Assert.True(FrameCodec.TryReadFrame(ref seq, out var frame));
        Assert.True(seq.IsEmpty);
        return frame!;
    }

    [Fact]
    public void Every_value_type_survives_a_round_trip()
    {
        // Key 9 is an int and the last value a long that would fit an int, so a codec that widened
        // or narrowed integers fails the type check below. The keys include a negative one and the
        // largest short.
        var p = new Dictionary<short, object?>
        {
            [0] = "账号-2025/12/23 8:39:00517",
            [1] = "",
            [2] = 37e12 + 125e7 + 430,
            [3] = double.NaN,
            [4] = -0.0,
            [5] = double.NegativeInfinity,
            [6] = long.MinValue,
            [7] = long.MaxValue,
            [8] = int.MinValue,
            [9] = 0,
            [10] = true,
            [11] = false,
            [12] = null,
            [-1] = "😀 emoji",
            [short.MaxValue] = 1_000_000L,
        };
        var frame = RoundTrip(FrameKind.Response, 4, -7, p);

        Assert.Equal(FrameKind.Response, frame.Kind);
        Assert.Equal(4, frame.Code);
        Assert.Equal(-7, frame.ReturnCode);
        Assert.Equal(p.Count, frame.Parameters.Count);
        foreach (var (key, value) in p)
        {
            var got = frame.Parameters[key];
            Assert.Equal(value?.GetType(), got?.GetType());
            // Doubles are compared by their bits, because -0.0 equals 0.0 as a value and a lost
            // sign would go unnoticed.
            if (value is double d)
                Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)got!));
            else
                Assert.Equal(value, got);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("北京玩家,1250000000430,游客7,0,")]
    [InlineData("😀 emoji and a lone \ud800 half")]
    public void Text_encoded_beforehand_makes_the_same_bytes_as_the_string(string text)
    {
        // A lone surrogate has no valid UTF-8 form, so both paths must treat it alike. The long
        // after the text would land elsewhere if the two ways disagreed on the text's length.
        var plain = FrameCodec.Encode(FrameKind.Response, 4, 0, new() { [1] = text, [2] = 7L });
        var encoded = FrameCodec.Encode(FrameKind.Response, 4, 0, new() { [1] = new EncodedText(text), [2] = 7L });
        Assert.Equal(plain, encoded);
    }

    [Theory]
    [InlineData(FrameKind.Request)]
    [InlineData(FrameKind.Event)]
    public void Requests_and_events_carry_no_return_code(FrameKind kind)
    {
        // The 99 is dropped without an error for these kinds: it goes in, and 0 comes out.
        var frame = RoundTrip(kind, -3, 99, new() { [1] = 2 });
        Assert.Equal(kind, frame.Kind);
        Assert.Equal(-3, frame.Code);
        Assert.Equal(0, frame.ReturnCode);
        Assert.Equal(FrameCodec.Encode(kind, -3, 0, new() { [1] = 2 }).Length, FrameCodec.Encode(kind, -3, 99, new() { [1] = 2 }).Length);
    }

    /// <summary>
    /// Near misses of the supported types, such as float beside double or short beside int. They
    /// must be refused rather than converted, since the reader would hand back another type than
    /// the one written.
    /// </summary>
    public static TheoryData<object> UnsupportedValues => new() { 1.5f, (short)3, (byte)1, 'c', new object(), new int[] { 1 }, 2m, DateTime.Now };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void Unsupported_value_types_are_refused(object value)
    {
        var ex = Assert.Throws<ArgumentException>(() => FrameCodec.Encode(FrameKind.Request, 1, 0, new() { [5] = value }));
        Assert.Contains("Key 5", ex.Message);
    }

    [Fact]
    public void A_frame_over_the_size_limit_cannot_be_written()
    {
        // The text alone fills the limit, so the header and entry bytes push the body over it.
        string big = new('x', FrameCodec.MaxBodySize);
        var writer = new ArrayBufferWriter<byte>();
        Assert.Throws<ArgumentException>(() => FrameCodec.Write(writer, FrameKind.Request, 2, 0, new() { [1] = big }));
        // The refusal has to come before anything reaches the writer. Half a frame left in a
        // stream would make the reader take later bytes for the wrong field.
        Assert.Equal(0, writer.WrittenCount);

        // Just under the limit is fine: 5 header + 3 entry head + 4 length bytes.
        string fits = new('x', FrameCodec.MaxBodySize - 12);
        // The limit counts the body only; the 4 extra bytes are the length prefix.
        Assert.Equal(FrameCodec.MaxBodySize + 4, FrameCodec.Encode(FrameKind.Request, 2, 0, new() { [1] = fits }).Length);
    }

    /// <summary>A request whose body is exactly <paramref name="size"/> bytes: one string entry filling it (5 header, 3 entry head, 4 length).</summary>
    private static Dictionary<short, object?> BodyOf(int size) => new() { [1] = new string('x', size - 12) };

    [Theory]
    [InlineData(FrameCodec.MaxBodySize, true)]
    [InlineData(FrameCodec.MaxBodySize + 1, false)]
    public void A_body_of_exactly_the_limit_goes_both_ways_and_one_byte_more_goes_neither(int size, bool passes)
    {
        var p = BodyOf(size);
        // The measure must be exact past the limit too, where Encode itself refuses.
        Assert.Equal(size, FrameCodec.MeasureBody(FrameKind.Request, p));
        // The reader's side, from the bytes a writer without the limit would make.
        var body = new byte[size];
        // Body layout: byte 0 is the kind, 1-2 the code (left at 0), 3-4 the entry count, 5-6 the
        // key, 7 the tag, 8-11 the text length, and the text starts at 12.
        body[0] = (byte)FrameKind.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(3), 1);
        BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(5), 1);
        body[7] = 1; // string
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), (uint)(size - 12));
        body.AsSpan(12).Fill((byte)'x');
        var framed = new ReadOnlySequence<byte>([.. BitConverter.GetBytes(size), .. body]);
        if (passes)
        {
            Assert.Equal(size + 4, FrameCodec.Encode(FrameKind.Request, 2, 0, p).Length);
            // DecodeBody takes the bare body and TryReadFrame the body with its prefix, so the
            // limit has to hold on both ways in.
            Assert.Equal(p[1], FrameCodec.DecodeBody(body).Parameters[1]);
            Assert.True(FrameCodec.TryReadFrame(ref framed, out var frame));
            Assert.Equal(p[1], frame!.Parameters[1]);
        }
        else
        {
            var ex = Assert.Throws<ArgumentException>(() => FrameCodec.Encode(FrameKind.Request, 2, 0, p));
            Assert.Contains("exceed", ex.Message);
            Assert.Throws<MalformedFrameException>(() => FrameCodec.DecodeBody(body));
            Assert.Throws<MalformedFrameException>(() => FrameCodec.TryReadFrame(ref framed, out _));
        }
    }

    [Fact]
    public void A_frame_that_reaches_the_limit_before_its_last_entry_is_measured_past_it()
    {
        // The text entry already fills the body to the limit, and the bool adds 4 bytes: 2 for the
        // key, 1 for the tag, 1 for the value. A measurement that stopped on reaching the limit
        // would report the limit itself and let the frame through.
        var p = BodyOf(FrameCodec.MaxBodySize);
        p[2] = true;
        Assert.True(FrameCodec.MeasureBody(FrameKind.Request, p) > FrameCodec.MaxBodySize);
        Assert.Throws<ArgumentException>(() => FrameCodec.Encode(FrameKind.Request, 2, 0, p));
    }

    [Theory]
    [InlineData(FrameCodec.MaxEntries, true)]
    [InlineData(FrameCodec.MaxEntries + 1, false)]
    public void A_reader_takes_at_most_the_entry_limit_even_when_every_entry_is_whole(int entries, bool passes)
    {
        // A request of that many null entries, each whole (key and tag), so only the count can refuse it.
        var body = new List<byte> { (byte)FrameKind.Request, 1, 0, (byte)entries, (byte)(entries >> 8) };
        // The keys count upward, so none repeats and the rule against duplicate keys cannot be
        // what refuses the body.
        for (int key = 0; key < entries; key++)
            body.AddRange([(byte)key, (byte)(key >> 8), 0]);
        if (passes)
            Assert.Equal(entries, FrameCodec.DecodeBody(body.ToArray()).Parameters.Count);
        else
            Assert.Contains("limit", Assert.Throws<MalformedFrameException>(() => FrameCodec.DecodeBody(body.ToArray())).Message);
    }

    [Fact]
    public void Too_many_entries_cannot_be_written()
    {
        // One entry over the limit. Removing key 0 brings the same dictionary to exactly the
        // limit, which must then survive a round trip.
        var p = Enumerable.Range(0, FrameCodec.MaxEntries + 1).ToDictionary(i => (short)i, i => (object?)i);
        Assert.Throws<ArgumentException>(() => FrameCodec.Encode(FrameKind.Request, 1, 0, p));
        p.Remove(0);
        Assert.Equal(FrameCodec.MaxEntries, RoundTrip(FrameKind.Request, 1, 0, p).Parameters.Count);
    }

    [Fact]
    public void Partial_data_waits_and_split_segments_decode()
    {
        byte[] one = FrameCodec.Encode(FrameKind.Request, 2, 0, new() { [1] = "{\"a\":1}", [3] = 5.0 });
        byte[] two = FrameCodec.Encode(FrameKind.Request, 4, 0, new() { [0] = "名字" });
        byte[] all = [.. one, .. two];

        // Each cut leaves the first frame incomplete, also inside its length prefix. The reader
        // must return false and leave the sequence as it was, so that a caller can try again with
        // more data.
        for (int cut = 0; cut < one.Length; cut++)
        {
            var partial = new ReadOnlySequence<byte>(all, 0, cut);
            Assert.False(FrameCodec.TryReadFrame(ref partial, out _));
            Assert.Equal(cut, partial.Length); // nothing consumed
        }

        // Every split point of a two-segment buffer gives the same two frames.
        for (int split = 1; split < all.Length; split++)
        {
            // The splits also fall inside the length prefixes and inside the 3-byte UTF-8
            // characters of the second frame's text.
            var seq = Segments.Of(all[..split], all[split..]);
            Assert.True(FrameCodec.TryReadFrame(ref seq, out var f1));
            Assert.True(FrameCodec.TryReadFrame(ref seq, out var f2));
            Assert.True(seq.IsEmpty);
            Assert.Equal("{\"a\":1}", f1!.Parameters[1]);
            Assert.Equal("名字", f2!.Parameters[0]);
        }
    }

    /// <summary>
    /// Prepends the true length, so that a refusal comes from the content of the body and not from
    /// its prefix.
    /// </summary>
    private static byte[] Body(params byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Read a row as kind, code (2 bytes), entry count (2), then key (2), tag and value, low byte
    /// first. "bool byte 2" is thus kind 1, code 1, one entry, key 0, tag 5, value 2. Four bytes of
    /// 255 are -1 as a signed int, so a bounds check must not be fooled by the sign. 0xC3 opens a
    /// two-byte UTF-8 character that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedFrames => new()
    {
        { "unknown kind", Body(9, 0, 0, 0, 0) },
        { "kind zero", Body(0, 0, 0, 0, 0) },
        { "ends inside the header", Body(2, 1, 0, 0, 0) }, // response needs 2 more bytes for the return code
        { "entry count past the end", Body(1, 1, 0, 1, 0) },
        { "unknown tag", Body(1, 1, 0, 1, 0, 0, 0, 77) },
        { "bool byte 2", Body(1, 1, 0, 1, 0, 0, 0, 5, 2) },
        { "string longer than the frame", Body(1, 1, 0, 1, 0, 0, 0, 1, 200, 0, 0, 0, 65) },
        { "string length near 4 GiB", Body(1, 1, 0, 1, 0, 0, 0, 1, 255, 255, 255, 255) },
        { "invalid UTF-8", Body(1, 1, 0, 1, 0, 0, 0, 1, 2, 0, 0, 0, 0xC3, 0x28) },
        { "duplicate key", Body(1, 1, 0, 2, 0, 7, 0, 0, 7, 0, 0) },
        { "stray bytes", Body(1, 1, 0, 0, 0, 42) },
        { "truncated double", Body(1, 1, 0, 1, 0, 0, 0, 2, 1, 2, 3) },
        { "too many entries", Body(1, 1, 0, 0xFF, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void Malformed_bodies_are_rejected_whole(string why, byte[] frame)
    {
        var seq = new ReadOnlySequence<byte>(frame);
        // It must throw and not return false: false means "wait for more", and a connection would
        // then wait on a frame that no further byte can repair.
        var ex = Assert.Throws<MalformedFrameException>(() => FrameCodec.TryReadFrame(ref seq, out _));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    [Theory]
    [InlineData(FrameCodec.MaxBodySize + 1u)]
    [InlineData(uint.MaxValue)]
    [InlineData(0u)]
    [InlineData(4u)]
    public void A_bad_length_prefix_is_rejected_before_the_body_arrives(uint length)
    {
        // Only the prefix is supplied, so a reader that waited for the body first would return
        // false here. A length of 4 is refused because the smallest body has 5 bytes: kind, code
        // and entry count.
        var prefix = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(prefix, length);
        var seq = new ReadOnlySequence<byte>(prefix);
        Assert.Throws<MalformedFrameException>(() => FrameCodec.TryReadFrame(ref seq, out _));
    }
}

/// <summary>
/// Links two arrays into one sequence. The second segment's RunningIndex has to be the length of
/// the first, because the sequence works out its length and positions from it.
/// </summary>
internal sealed class Segments : ReadOnlySequenceSegment<byte>
{
    private Segments(byte[] data, long start)
    {
        Memory = data;
        RunningIndex = start;
    }

    public static ReadOnlySequence<byte> Of(byte[] a, byte[] b)
    {
        var first = new Segments(a, 0);
        var second = new Segments(b, a.Length);
        first.Next = second;
        return new ReadOnlySequence<byte>(first, 0, second, b.Length);
    }
}
