using System.Numerics;

namespace Pondrel.Engine.UI;

/// <summary>The root of an interface in screen space, in a 1440 × 2560 reference space.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1440, 2560);
    public static Rect ReferenceRect => new(0, 0, ReferenceSize.X, ReferenceSize.Y);
    public int sortingOrder;
}
