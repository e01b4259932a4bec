using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Art;

/// <summary>
/// Paints pieces on first use and keeps them. Never throws for a key: unknown keys get a
/// neutral grey piece and one line on stderr, so a typo shows up without breaking a level.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, ArtPiece> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly TextWriter _log;

    public ArtLibrary(GraphicsDevice gd) : this(gd, Console.Error) { }

    public ArtLibrary(GraphicsDevice gd, TextWriter log)
    {
        _device = gd ?? throw new ArgumentNullException(nameof(gd));
        _log = log;
    }

    /// <summary>Paints every known piece now, so the first frames don't stutter.</summary>
    public void Preload()
    {
        // Painting is pure CPU work and independent per key, so it runs in parallel;
        // only the upload has to happen on the thread that owns the device.
        var todo = ArtPainter.Keys.Where(k => !_cache.ContainsKey(k)).ToArray();
        var painted = new (int w, int h, Color[] pixels, int border)[todo.Length];
        Parallel.For(0, todo.Length, i => painted[i] = ArtPainter.Paint(todo[i]));
        for (int i = 0; i < todo.Length; i++)
        {
            _cache[todo[i]] = Upload(todo[i], painted[i].w, painted[i].h, painted[i].pixels);
        }
    }

    public ArtPiece Get(string key)
    {
        key ??= "";
        if (_cache.TryGetValue(key, out var piece))
        {
            return piece;
        }
        if (!ArtPainter.IsKnown(key))
        {
            if (_reported.Add(key))
            {
                _log.WriteLine($"art: unknown key '{key}', drawing a placeholder");
            }
            piece = _cache.TryGetValue(ArtPainter.FallbackKey, out var fb) ? fb : Create(ArtPainter.FallbackKey);
            _cache[ArtPainter.FallbackKey] = piece;
            _cache[key] = piece;
            return piece;
        }
        piece = Create(key);
        _cache[key] = piece;
        return piece;
    }

    private ArtPiece Create(string key)
    {
        var (w, h, pixels, _) = ArtPainter.Paint(key);
        return Upload(key, w, h, pixels);
    }

    private ArtPiece Upload(string key, int w, int h, Color[] pixels)
    {
        var texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color) { Name = "art:" + key };
        texture.SetData(pixels);
        return new ArtPiece(key, texture, ArtPainter.Describe(key));
    }

    public void Dispose()
    {
        foreach (var piece in _cache.Values.Distinct())
        {
            piece.Texture.Dispose();
        }
        _cache.Clear();
    }
}
