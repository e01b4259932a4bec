using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Pondrel.Server.Storage;

/// <summary>A commit as the commit log keeps it until its row in the database has caught up.</summary>
internal sealed record LoggedCommit(long Sequence, long Id, string Account, long Time, CommitData Data);

/// <summary>
/// One commit log entry: a 20-byte head (body length, body checksum, sequence number, head checksum) and the
/// body (id, time, figures and the five texts). The body is encoded by the caller's thread; the writer only
/// numbers it, so the serial part of a commit stays a few copies.
/// </summary>
internal static class LoggedCommitCodec
{
    public const int HeadSize = 20;

    /// <summary>Larger than any commit the protocol lets through; a length beyond it is a torn or foreign entry.</summary>
    public const int MaxBody = 16 * 1024 * 1024;

    public static byte[] EncodeBody(long id, string account, long time, CommitData data)
    {
        int size = 8 + 8 + 8 + 8
            + Measure(account) + Measure(data.SceneRecord) + Measure(data.PlayerData) + Measure(data.Nickname) + Measure(data.Province);
        var body = new byte[size];
        var span = body.AsSpan();
        BinaryPrimitives.WriteInt64LittleEndian(span, id);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], time);
        BinaryPrimitives.WriteDoubleLittleEndian(span[16..], data.Composite);
        BinaryPrimitives.WriteDoubleLittleEndian(span[24..], data.BestScore);
        int at = 32;
        at += Write(span[at..], account);
        at += Write(span[at..], data.SceneRecord);
        at += Write(span[at..], data.PlayerData);
        at += Write(span[at..], data.Nickname);
        Write(span[at..], data.Province);
        return body;
    }

    /// <summary>Writes the head for a body numbered <paramref name="sequence"/> into <paramref name="head"/>.</summary>
    public static void WriteHead(Span<byte> head, ReadOnlySpan<byte> body, long sequence)
    {
        BinaryPrimitives.WriteInt32LittleEndian(head, body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32.HashToUInt32(body));
        BinaryPrimitives.WriteInt64LittleEndian(head[8..], sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(head[16..], Crc32.HashToUInt32(head[..16]));
    }

    /// <summary>Reads a head; false when it is not whole (torn, zeroed or foreign bytes).</summary>
    public static bool TryReadHead(ReadOnlySpan<byte> head, out int bodyLength, out uint bodyChecksum, out long sequence)
    {
        bodyLength = BinaryPrimitives.ReadInt32LittleEndian(head);
        bodyChecksum = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        sequence = BinaryPrimitives.ReadInt64LittleEndian(head[8..]);
        return BinaryPrimitives.ReadUInt32LittleEndian(head[16..]) == Crc32.HashToUInt32(head[..16])
            && bodyLength is >= 32 and <= MaxBody && sequence > 0;
    }

    /// <summary>The entry in a body whose checksum matched; null when its fields do not add up.</summary>
    public static LoggedCommit? DecodeBody(ReadOnlySpan<byte> body, long sequence)
    {
        if (body.Length < 32)
            return null;
        long id = BinaryPrimitives.ReadInt64LittleEndian(body);
        long time = BinaryPrimitives.ReadInt64LittleEndian(body[8..]);
        double composite = BinaryPrimitives.ReadDoubleLittleEndian(body[16..]);
        double best = BinaryPrimitives.ReadDoubleLittleEndian(body[24..]);
        int at = 32;
        if (!TryRead(body, ref at, out var account) || !TryRead(body, ref at, out var scene) || !TryRead(body, ref at, out var player)
            || !TryRead(body, ref at, out var nickname) || !TryRead(body, ref at, out var province) || at != body.Length)
            return null;
        return new LoggedCommit(sequence, id, account, time, new CommitData(scene, player, composite, nickname, best, province));
    }

    private static int Measure(string text) => 4 + Encoding.UTF8.GetByteCount(text);

    private static int Write(Span<byte> span, string text)
    {
        int length = Encoding.UTF8.GetBytes(text, span[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(span, length);
        return 4 + length;
    }

    private static bool TryRead(ReadOnlySpan<byte> body, ref int at, out string text)
    {
        text = "";
        if (body.Length - at < 4)
            return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        if (length < 0 || length > body.Length - at - 4)
            return false;
        text = Encoding.UTF8.GetString(body.Slice(at + 4, length));
        at += 4 + length;
        return true;
    }
}
