using System.Numerics;

namespace Pondrel.Engine;

/// <summary>Shows a sprite in the world at its object's placement.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>World size for sliced and tiled drawing (before the object's scale).</summary>
    public Vector2 size = Vector2.One;
}
