using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Art;

/// <summary>Layout facts about a painted piece, known without painting it.</summary>
/// <param name="Border">9-slice border in texture pixels (0 when not sliced).</param>
/// <param name="Pivot">Pivot as a fraction of the texture size (0.5, 0.5 is the centre).</param>
/// <param name="Body">The part of the texture that stands for the object's physical extent
/// (a balloon's body without its string); the whole texture for most pieces.</param>
/// <param name="Margin">Transparent shadow margin around sliced cards, in texture pixels.</param>
public readonly record struct ArtInfo(int Width, int Height, int Border, Vector2 Pivot, Rectangle Body, SliceMode Slice, int Margin);
