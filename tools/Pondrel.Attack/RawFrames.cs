using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Pondrel.Attack;

/// <summary>
/// The game protocol's frames, written from the protocol document and nothing else, so an attack sends exactly
/// the bytes it means to: length:u32, kind:u8, code:i16, [returnCode:i16], count:u16, then key:i16 tag:u8 payload.
/// </summary>
internal static class RawFrames
{
    public const int MaxBody = 262_144;

    /// <summary>A request frame; values are text (tag 1), double (2), long (3), int (4) or null (0).</summary>
    public static byte[] Request(short code, params (short Key, object? Value)[] entries)
    {
        var body = new List<byte> { 1 };
        Add16(body, code);
        Add16(body, (short)entries.Length);
        foreach (var (key, value) in entries)
        {
            Add16(body, key);
            switch (value)
            {
                case null: body.Add(0); break;
                case string s:
                    body.Add(1);
                    var utf8 = Encoding.UTF8.GetBytes(s);
                    Add32(body, utf8.Length);
                    body.AddRange(utf8);
                    break;
                case double d: body.Add(2); Add64(body, BitConverter.DoubleToInt64Bits(d)); break;
                case long l: body.Add(3); Add64(body, l); break;
                case int i: body.Add(4); Add32(body, i); break;
                default: throw new ArgumentException("unsupported value " + value.GetType());
            }
        }
        var frame = new byte[4 + body.Count];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Count);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Reads one response and gives its return code; null when the server closed or reset the connection.</summary>
    public static short? ReadReturnCode(Socket socket)
    {
        try
        {
            var prefix = new byte[4];
            if (!ReadExactly(socket, prefix)) return null;
            var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(prefix)];
            if (!ReadExactly(socket, body)) return null;
            return body[0] == 2 ? BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(3)) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    private static void Add16(List<byte> b, short v) { b.Add((byte)v); b.Add((byte)(v >> 8)); }
    private static void Add32(List<byte> b, int v) { for (int i = 0; i < 4; i++) b.Add((byte)(v >> (8 * i))); }
    private static void Add64(List<byte> b, long v) { for (int i = 0; i < 8; i++) b.Add((byte)(v >> (8 * i))); }
}
