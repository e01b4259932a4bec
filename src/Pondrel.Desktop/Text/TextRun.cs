using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

/// <summary>A piece of text in one colour; a null colour means "the caller's default".</summary>
public readonly record struct TextRun(string Text, Color? Color);
