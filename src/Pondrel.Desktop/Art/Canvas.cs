using System.Numerics;
using Microsoft.Xna.Framework;
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>
/// A small float RGBA raster (premultiplied) with anti-aliased signed-distance drawing.
/// Everything is evaluated at pixel centres so output is deterministic and resolution-exact.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;
    private readonly Stack<(Matrix3x2 toLocal, float scale)> _stack = new();
    private Matrix3x2 _toLocal = Matrix3x2.Identity;
    private float _scale = 1f;

    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>
    /// Draws in a local frame: local point q lands at offset + rotate(scale * q).
    /// Used to reuse one painter at another size/angle (icons, broken pieces).
    /// </summary>
    public void Push(float offsetX, float offsetY, float scale = 1f, float rotation = 0f)
    {
        _stack.Push((_toLocal, _scale));
        var toPixel = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation) *
                      Matrix3x2.CreateTranslation(offsetX, offsetY);
        Matrix3x2.Invert(toPixel, out var inv);
        // Existing frame maps pixel->outer local; the new frame maps outer local->inner local.
        _toLocal *= inv;
        _scale *= scale;
    }

    public void Pop() => (_toLocal, _scale) = _stack.Pop();

    /// <summary>Fills the shape with a 1-px anti-aliased edge.</summary>
    public void Fill(Sdf shape, Paint paint, float opacity = 1f) => Cover(shape, paint, opacity, 0.5f);

    public void Fill(Sdf shape, Rgba color, float opacity = 1f) => Fill(shape, _ => color, opacity);

    /// <summary>Fills with a wide smooth falloff of <paramref name="blur"/> pixels (shadows, glows).</summary>
    public void Soft(Sdf shape, float blur, Rgba color, float opacity = 1f) => Cover(shape, _ => color, opacity, blur);

    public void Soft(Sdf shape, float blur, Paint paint, float opacity = 1f) => Cover(shape, paint, opacity, blur);

    /// <summary>Strokes the outline of the shape centred on its edge.</summary>
    public void Stroke(Sdf shape, float width, Rgba color, float opacity = 1f)
    {
        float h = width / 2f;
        Fill(p => MathF.Abs(shape(p)) - h, color, opacity);
    }

    /// <summary>Strokes inside the edge only, so the outer silhouette stays put.</summary>
    public void InnerStroke(Sdf shape, float width, Rgba color, float opacity = 1f)
    {
        Fill(p => { float d = shape(p); return MathF.Max(d, -d - width); }, color, opacity);
    }

    private void Cover(Sdf shape, Paint paint, float opacity, float edge)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), _toLocal);
                float d = shape(p) * _scale;
                float cov;
                if (edge <= 0.5f)
                {
                    cov = Math.Clamp(0.5f - d, 0f, 1f);
                }
                else
                {
                    // Smoothstep across [-edge, +edge] around the edge gives a gaussian-ish falloff.
                    float t = Math.Clamp((edge - d) / (2f * edge), 0f, 1f);
                    cov = t * t * (3f - 2f * t);
                }
                if (cov <= 0f)
                {
                    continue;
                }
                var c = paint(p);
                float a = Math.Clamp(c.A * cov * opacity, 0f, 1f);
                if (a <= 0f)
                {
                    continue;
                }
                int i = (y * Width + x) * 4;
                float inv = 1f - a;
                _px[i] = Math.Clamp(c.R, 0f, 1f) * a + _px[i] * inv;
                _px[i + 1] = Math.Clamp(c.G, 0f, 1f) * a + _px[i + 1] * inv;
                _px[i + 2] = Math.Clamp(c.B, 0f, 1f) * a + _px[i + 2] * inv;
                _px[i + 3] = a + _px[i + 3] * inv;
            }
        }
    }

    /// <summary>Multiplies existing alpha (and colour) by a mask, e.g. to fade edges.</summary>
    public void MaskAlpha(Func<Vector2, float> mask)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float m = Math.Clamp(mask(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                int i = (y * Width + x) * 4;
                _px[i] *= m;
                _px[i + 1] *= m;
                _px[i + 2] *= m;
                _px[i + 3] *= m;
            }
        }
    }

    /// <summary>Quantises to premultiplied bytes; colour never exceeds alpha.</summary>
    public Color[] ToColors()
    {
        var result = new Color[Width * Height];
        for (int j = 0; j < result.Length; j++)
        {
            int i = j * 4;
            int a = ToByte(_px[i + 3]);
            int r = Math.Min(ToByte(_px[i]), a);
            int g = Math.Min(ToByte(_px[i + 1]), a);
            int b = Math.Min(ToByte(_px[i + 2]), a);
            result[j] = new Color(r, g, b, a);
        }
        return result;
    }

    private static int ToByte(float v) => (int)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
