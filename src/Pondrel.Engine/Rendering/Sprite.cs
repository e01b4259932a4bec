using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// A named picture. The host draws it from its own art by <see cref="name"/>; a downloaded picture
/// carries its encoded image bytes instead.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    /// <summary>Size in world units when drawn by a sprite display at scale 1.</summary>
    public Vector2 size { get; }
    /// <summary>Pivot in [0, 1] of the picture (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    /// <summary>Encoded image (PNG/JPEG) for pictures that do not come from the game's own art.</summary>
    public byte[]? imageBytes { get; }

    public Sprite(string name, float width = 1f, float height = 1f, Vector2? pivot = null, byte[]? imageBytes = null)
    {
        this.name = name;
        size = new Vector2(width, height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.imageBytes = imageBytes;
    }

    public override string ToString() => name;
}
