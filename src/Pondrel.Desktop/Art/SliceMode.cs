using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Art;

/// <summary>How the edges and centre of a 9-sliced piece fill a larger rectangle.</summary>
public enum SliceMode
{
    /// <summary>Not sliced: drawn stretched as a whole.</summary>
    None,
    /// <summary>Corners fixed, edges and centre stretched.</summary>
    Stretch,
    /// <summary>Corners fixed, edges and centre repeated (dashes, bricks keep their size).</summary>
    Tile,
}
