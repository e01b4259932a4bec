/*
 * Draws a white head and shoulders on a coloured disc and encodes the picture by hand as a PNG.
 * Paint hashes the seed to choose the colour, fills raw RGBA rows, then writes the signature and
 * the IHDR, IDAT and IEND chunks in that order. Chunk frames each one with its length and
 * checksum, using WriteBE and Crc.
 */
using System.IO.Compression;

namespace Pondrel.Platform.Login;

/// <summary>Paints a user's default avatar: a round face in a colour picked from the user's id, as a PNG.</summary>
public static class AvatarPainter
{
    private static readonly (byte r, byte g, byte b)[] Palette =
    {
        (86, 156, 214), (236, 112, 99), (88, 196, 140), (245, 176, 65), (165, 105, 189), (72, 201, 176),
    };

    public static byte[] Paint(string seed, int size)
    {
        // The hash is computed here because string.GetHashCode can differ between runs, which
        // would change a user's colour. For "a": 17 * 31 + 97 = 624, and 624 % 6 = 0 picks the
        // first entry.
        int h = 17;
        foreach (char c in seed) h = unchecked(h * 31 + c);
        // The sum may overflow to a negative int; the uint cast keeps the index within the
        // palette.
        var bg = Palette[(int)((uint)h % Palette.Length)];
        // Each row is one filter byte plus four bytes per pixel, so size 128 needs 128 * 513 =
        // 65664 bytes.
        var rows = new byte[size * (1 + size * 4)];
        float c0 = (size - 1) / 2f, r = size * 0.48f;
        for (int y = 0; y < size; y++)
        {
            int row = y * (1 + size * 4);
            rows[row] = 0; // no filter
            for (int x = 0; x < size; x++)
            {
                float dx = x - c0, dy = y - c0;
                bool inside = dx * dx + dy * dy <= r * r;
                // Head and shoulders in white over the coloured disc.
                float hx = dx, hy = dy + size * 0.1f;
                bool head = hx * hx + hy * hy <= size * size * 0.03f;
                float sy = dy - size * 0.32f;
                bool body = dx * dx / (size * size * 0.09f) + sy * sy / (size * size * 0.04f) <= 1;
                var (pr, pg, pb) = head || body ? ((byte)255, (byte)255, (byte)255) : bg;
                int o = row + 1 + x * 4;
                // The disc decides alpha alone, so any part of the shoulders outside it is
                // transparent.
                rows[o] = pr; rows[o + 1] = pg; rows[o + 2] = pb; rows[o + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)size); WriteBE(ihdr, 4, (uint)size);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the ZLibStream writes the end of the compressed data, so it must happen
            // before ToArray; leaveOpen keeps the buffer usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(rows);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // A PNG checksum covers type and data but not the length, hence the slice from 4.
        WriteBE(crc, 0, Crc(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = Step(c, b);
        foreach (var b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFF;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
