using Microsoft.Xna.Framework;
using Pondrel.Desktop.Art;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Remembers the 9-slice patches of a piece at a size. Walls, panels and buttons keep their size from
/// frame to frame, so this spares a list per sliced draw.
/// </summary>
internal sealed class SliceCache
{
    private const int Limit = 1024;
    private readonly Dictionary<(string key, int w, int h, int border), List<(Rectangle Src, Rectangle Dst)>> _cache = new();

    /// <summary>Patches laid out in a rectangle at (0, 0) of the given size.</summary>
    public List<(Rectangle Src, Rectangle Dst)> Get(ArtPiece piece, int width, int height, float borderScale)
    {
        var key = (piece.Key, width, height, (int)MathF.Round(borderScale * 1000f));
        if (_cache.TryGetValue(key, out var patches)) return patches;
        // A size that animates each frame would fill the cache; starting over is cheap.
        if (_cache.Count >= Limit) _cache.Clear();
        patches = NineSlice.Patches(piece.Info, new Rectangle(0, 0, width, height), borderScale);
        _cache[key] = patches;
        return patches;
    }
}
