/*
 * Adapts one font to the interface that TextLayout measures through, giving 0 for empty text
 * without asking the font.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Text;

/// <summary>Measures through a FontStashSharp font.</summary>
public sealed class FontMeasurer(SpriteFontBase font) : ITextMeasurer
{
    public float Measure(string text) => text.Length == 0 ? 0f : font.MeasureString(text).X;

    public float LineHeight => font.LineHeight;
}
