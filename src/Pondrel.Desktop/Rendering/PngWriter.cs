using System.Buffers.Binary;
using System.IO.Compression;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG files, compressed for speed: a screenshot of the full picture
/// is written in a fraction of the time a size-minded encoder takes, and the game's first frame waits
/// on it when a run is asked for one.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary><paramref name="rgba"/> holds <paramref name="width"/> × <paramref name="height"/> pixels, four bytes each, top row first.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{width}×{height} pixels need {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per sample
        header[9] = 6;   // RGBA
        // compression, filter and interlace methods: the standard's only ones, no interlace
        Chunk(output, "IHDR", header);

        using var data = new MemoryStream(rgba.Length / 4);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int row = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);   // no filter on the row
                z.Write(rgba.Slice(y * row, row));
            }
        }
        Chunk(output, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        output.Write(name);
        output.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, name), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
