using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Art;

/// <summary>A texture with the facts a renderer needs to place and slice it.</summary>
public sealed record ArtPiece(string Key, Texture2D Texture, ArtInfo Info)
{
    /// <summary>9-slice border in texture pixels (0 when not sliced).</summary>
    public int Border => Info.Border;

    /// <summary>Pivot as a fraction of the texture size.</summary>
    public Vector2 Pivot => Info.Pivot;

    /// <summary>Pivot in texture pixels, ready for SpriteBatch's origin argument.</summary>
    public Vector2 Origin => new(Info.Pivot.X * Texture.Width, Info.Pivot.Y * Texture.Height);

    public int Width => Texture.Width;
    public int Height => Texture.Height;
}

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

/// <summary>Draws 9-sliced pieces so rounded corners keep their radius at any size.</summary>
public static class NineSlice
{
    // Tiny borders would otherwise turn one long wall into hundreds of draws.
    private const int MaxTiles = 64;

    /// <summary>
    /// Draws <paramref name="piece"/> into <paramref name="dest"/>. <paramref name="borderScale"/> maps
    /// texture pixels of the border to screen pixels; the border shrinks when the rectangle is too small.
    /// Pieces that are not sliced are simply stretched.
    /// </summary>
    public static void Draw(SpriteBatch batch, ArtPiece piece, Rectangle dest, Color tint, float borderScale = 1f, float layerDepth = 0f)
    {
        foreach (var (src, dst) in Patches(piece.Info, dest, borderScale))
        {
            batch.Draw(piece.Texture, dst, src, tint, 0f, Vector2.Zero, SpriteEffects.None, layerDepth);
        }
    }

    /// <summary>
    /// The source/destination rectangle pairs that make up a sliced draw. Destination patches
    /// tile <paramref name="dest"/> exactly, without gaps or overlaps.
    /// </summary>
    public static List<(Rectangle Src, Rectangle Dst)> Patches(ArtInfo info, Rectangle dest, float borderScale = 1f)
    {
        var result = new List<(Rectangle, Rectangle)>();
        if (dest.Width <= 0 || dest.Height <= 0)
        {
            return result;
        }
        int w = info.Width, h = info.Height, b = info.Border;
        if (b <= 0 || info.Slice == SliceMode.None || 2 * b >= w || 2 * b >= h)
        {
            result.Add((new Rectangle(0, 0, w, h), dest));
            return result;
        }
        float scale = float.IsFinite(borderScale) && borderScale > 0 ? borderScale : 1f;
        float db = MathF.Min(b * scale, MathF.Min(dest.Width, dest.Height) / 2f);
        int d = Math.Max(0, (int)MathF.Floor(db));
        int midSrcW = w - 2 * b, midSrcH = h - 2 * b;

        int[] sx = { 0, b, w - b, w };
        int[] sy = { 0, b, h - b, h };
        int[] dx = { dest.Left, dest.Left + d, dest.Right - d, dest.Right };
        int[] dy = { dest.Top, dest.Top + d, dest.Bottom - d, dest.Bottom };

        bool tile = info.Slice == SliceMode.Tile;
        // A tile keeps the border's scale; the count is rounded so whole tiles fill the span.
        float unit = d > 0 ? d / (float)b : scale;
        int tilesX = tile ? Math.Clamp((int)MathF.Round((dx[2] - dx[1]) / (midSrcW * unit)), 1, MaxTiles) : 1;
        int tilesY = tile ? Math.Clamp((int)MathF.Round((dy[2] - dy[1]) / (midSrcH * unit)), 1, MaxTiles) : 1;

        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                int x0 = dx[col], x1 = dx[col + 1], y0 = dy[row], y1 = dy[row + 1];
                if (x1 <= x0 || y1 <= y0)
                {
                    continue;
                }
                int nx = col == 1 ? tilesX : 1;
                int ny = row == 1 ? tilesY : 1;
                for (int j = 0; j < ny; j++)
                {
                    int ty0 = y0 + (y1 - y0) * j / ny, ty1 = y0 + (y1 - y0) * (j + 1) / ny;
                    for (int i = 0; i < nx; i++)
                    {
                        int tx0 = x0 + (x1 - x0) * i / nx, tx1 = x0 + (x1 - x0) * (i + 1) / nx;
                        if (tx1 > tx0 && ty1 > ty0)
                        {
                            result.Add((src, new Rectangle(tx0, ty0, tx1 - tx0, ty1 - ty0)));
                        }
                    }
                }
            }
        }
        return result;
    }
}
