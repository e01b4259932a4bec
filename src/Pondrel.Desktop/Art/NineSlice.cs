using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Art;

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
