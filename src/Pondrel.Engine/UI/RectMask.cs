namespace Pondrel.Engine.UI;

/// <summary>Clips its subtree to its own rectangle (the viewport of a scrolling list).</summary>
public sealed class RectMask : Component { }
