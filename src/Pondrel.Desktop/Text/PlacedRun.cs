using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

/// <summary>A run placed on a line: x is relative to the line's left edge.</summary>
public readonly record struct PlacedRun(string Text, Color? Color, float X, float Width);
