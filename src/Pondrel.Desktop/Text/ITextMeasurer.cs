using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

/// <summary>Measures text in pixels; lets wrapping run without a font or GPU.</summary>
public interface ITextMeasurer
{
    float Measure(string text);

    float LineHeight { get; }
}
