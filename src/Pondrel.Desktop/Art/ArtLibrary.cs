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
    // Keys given to the background painter and not yet uploaded.
    private readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    private BackgroundPainter? _painter;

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
        _waiting.Clear();
    }

    /// <summary>
    /// Starts painting every known piece on worker threads and returns at once, so the window opens
    /// while the art is made. A piece asked for before its turn is painted (or waited for) whole on
    /// first use: nothing is ever drawn half-made.
    /// </summary>
    public void PaintInBackground()
    {
        if (_painter is not null) return;
        var todo = ArtPainter.Keys.Where(k => !_cache.ContainsKey(k)).ToArray();
        _waiting.UnionWith(todo);
        // Half the cores at most: the main thread, the server's start and the first scene need the rest.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        _painter = new BackgroundPainter(todo, k => { var (w, h, px, border) = ArtPainter.Paint(k); return new Painted(w, h, px, border); }, threads);
    }

    /// <summary>Uploads up to <paramref name="most"/> pieces painted so far, so a later first use costs nothing.</summary>
    public void UploadFinished(int most)
    {
        if (_painter is null || _waiting.Count == 0) return;
        List<string>? done = null;
        foreach (var key in _waiting)
        {
            if (!_painter.IsReady(key)) continue;
            (done ??= new()).Add(key);
            if (done.Count >= most) break;
        }
        if (done is null) return;
        foreach (var key in done) _cache[key] = Take(key);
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

    private ArtPiece Create(string key) => _waiting.Contains(key) ? Take(key) : Paint(key);

    /// <summary>A piece handed to the background painter: taken whole (painted here if not yet begun) and uploaded.</summary>
    private ArtPiece Take(string key)
    {
        _waiting.Remove(key);
        var p = _painter!.Take(key);
        return Upload(key, p.W, p.H, p.Pixels);
    }

    private ArtPiece Paint(string key)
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
        // Workers still painting finish the piece in hand; its pixels are simply dropped.
        _painter?.Dispose();
        _waiting.Clear();
        foreach (var piece in _cache.Values.Distinct())
        {
            piece.Texture.Dispose();
        }
        _cache.Clear();
    }
}
