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
