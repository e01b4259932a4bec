using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Fitting the fixed-size picture into a window of any size, and mapping window positions back into
/// the picture. Pure arithmetic, so it is tested without a window.
/// </summary>
public static class Letterbox
{
    /// <summary>The largest rectangle of the picture's aspect that fits the window, centred.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || pictureWidth <= 0 || pictureHeight <= 0) return Rectangle.Empty;
        // Compare in integers so a window of exactly the picture's aspect gets no 1-pixel bar.
        long lhs = (long)windowWidth * pictureHeight, rhs = (long)windowHeight * pictureWidth;
        int w, h;
        if (lhs > rhs)
        {
            // Window wider than the picture: bars left and right.
            h = windowHeight;
            w = (int)Math.Round((double)windowHeight * pictureWidth / pictureHeight);
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Round((double)windowWidth * pictureHeight / pictureWidth);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window position in picture pixels with the engine's convention: origin bottom-left, y up.
    /// Positions outside the picture are clamped to its edge, so a drag that leaves it keeps going.
    /// </summary>
    public static System.Numerics.Vector2 WindowToEngine(Point window, Rectangle picture, int pictureWidth, int pictureHeight)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return new System.Numerics.Vector2(pictureWidth / 2f, pictureHeight / 2f);
        // Pixel centres: window pixel (x, y) covers [x, x+1).
        float u = (window.X + 0.5f - picture.X) / picture.Width;
        float v = (window.Y + 0.5f - picture.Y) / picture.Height;
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        return new System.Numerics.Vector2(u * pictureWidth, (1f - v) * pictureHeight);
    }

    public static bool Inside(Point window, Rectangle picture) => picture.Contains(window);
}
