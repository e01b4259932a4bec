using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Textures for pictures that arrive as encoded bytes (downloaded images). Each byte array is decoded
/// once; a picture nobody has drawn for a while is released so a long session does not pile them up.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public Texture2D? Texture;
        public long LastUsed;
    }

    private readonly GraphicsDevice _device;
    private readonly TextWriter _log;
    private readonly Dictionary<byte[], Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<byte[]> _stale = new();
    private long _frame;

    public PictureCache(GraphicsDevice device, TextWriter log)
    {
        _device = device;
        _log = log;
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0 || _entries.Count == 0) return;
        _stale.Clear();
        foreach (var (bytes, entry) in _entries)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(bytes);
        foreach (var bytes in _stale)
        {
            _entries[bytes].Texture?.Dispose();
            _entries.Remove(bytes);
        }
    }

    /// <summary>The decoded picture, or null when the bytes are not an image (drawn as the sprite's name instead).</summary>
    public Texture2D? Get(byte[] bytes)
    {
        if (!_entries.TryGetValue(bytes, out var entry))
        {
            entry = new Entry { Texture = Decode(bytes) };
            _entries[bytes] = entry;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    private Texture2D? Decode(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            // Everything is drawn premultiplied; decoded pictures are straight alpha.
            return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e)  // the decoder throws plain exceptions for bytes it cannot read
        {
            _log.WriteLine($"picture: could not decode {bytes.Length} bytes ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Texture?.Dispose();
        _entries.Clear();
    }
}
