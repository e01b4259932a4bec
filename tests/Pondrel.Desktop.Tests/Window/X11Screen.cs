/*
 * Reads single screen pixels through Xlib. The constructor opens one display connection, Pixel
 * fetches and frees a one-pixel image over it, and Dispose closes it, so Pixel must not be called
 * after Dispose.
 */
using System.Runtime.InteropServices;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>Reads pixels off the X display, the way a screenshot of the screen sees them.</summary>
internal sealed class X11Screen : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);

    private readonly IntPtr _display;

    public X11Screen()
    {
        // A null name makes Xlib take the display from DISPLAY, which is why the error quotes that
        // variable.
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>The colour at a screen point, as red, green and blue.</summary>
    public (int r, int g, int b) Pixel(int x, int y)
    {
        // ulong.MaxValue asks for all colour planes. Xlib allocates the image, so the finally
        // block below has to free it.
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, 1, 1, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException($"cannot read the screen at {x},{y}");
        try
        {
            ulong p = XGetPixel(image, 0, 0);
            // Eight bits a channel with red highest: 0xFFC81E gives (255, 200, 30).
            return ((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF);
        }
        finally { XDestroyImage(image); }
    }

    public void Dispose() => XCloseDisplay(_display);
}
