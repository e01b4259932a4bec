/*
 * Checks how a 1080 x 1920 picture is fitted into a window of any shape and how window points are
 * mapped back onto it. Fit yields the picture's rectangle inside the window, and that rectangle is
 * then what both the point mapping and the pointer mapper work from. Window y grows downwards and
 * engine y upwards, so expected heights are turned round. The link tests at the end stand apart
 * and check which addresses may be opened.
 */
using Microsoft.Xna.Framework;
using Pondrel.Desktop.Host;

namespace Pondrel.Desktop.Tests;

public class LetterboxTests
{
    private const int W = 1080, H = 1920;

    /// <summary>
    /// For 900 x 700 the height limits: 700 x 9 / 16 = 393.75, rounded to 394, and (900 - 394) / 2
    /// = 253 is the left bar. At 541 x 960 the spare pixel halves to 0, so it falls on the right.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // the default window: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(900, 700, 253, 0, 394, 700)]      // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]        // one pixel too wide: bar split, picture kept whole
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Fit_keeps_nine_by_sixteen_and_centres(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Rectangle(x, y, w, h), Letterbox.Fit(ww, wh, W, H));
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 10)]
    public void Fit_of_a_minimised_window_is_empty(int ww, int wh) =>
        Assert.Equal(Rectangle.Empty, Letterbox.Fit(ww, wh, W, H));

    /// <summary>
    /// Points are taken at the pixel's centre: x 539 gives 539.5 x 2 = 1079, and y 959 gives 1920 -
    /// 959.5 x 2 = 1.
    /// </summary>
    [Theory]
    // In a 540 x 960 window each window pixel covers two picture pixels; y turns round.
    [InlineData(0, 0, 1, 1919)]
    [InlineData(539, 959, 1079, 1)]
    [InlineData(270, 480, 541, 959)]
    // Beside the picture: clamped to its edge.
    [InlineData(-40, 480, 0, 959)]
    [InlineData(900, -3, 1080, 1920)]
    public void Window_to_engine_in_the_default_window(int x, int y, float ex, float ey)
    {
        var p = Letterbox.WindowToEngine(new Point(x, y), new Rectangle(0, 0, 540, 960), W, H);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Fact]
    public void Window_to_engine_goes_through_the_bars()
    {
        var fit = Letterbox.Fit(900, 700, W, H);  // x 253..647
        var centre = Letterbox.WindowToEngine(new Point(450, 350), fit, W, H);
        Assert.InRange(centre.X, W / 2f - 3, W / 2f + 3);
        Assert.InRange(centre.Y, H / 2f - 3, H / 2f + 3);
        // The picture's first column and last row, so the engine's bottom-left corner; a window
        // pixel covers about 2.7 picture pixels here, and its centre lands near 1.4.
        var leftEdge = Letterbox.WindowToEngine(new Point(253, 699), fit, W, H);
        Assert.InRange(leftEdge.X, 0, 2);
        Assert.InRange(leftEdge.Y, 0, 2);
        var inBar = Letterbox.WindowToEngine(new Point(100, 0), fit, W, H);
        Assert.Equal(0, inBar.X);
    }

    [Fact]
    public void Empty_picture_maps_to_the_centre_instead_of_dividing_by_zero()
    {
        var p = Letterbox.WindowToEngine(new Point(10, 10), Rectangle.Empty, W, H);
        Assert.Equal(new System.Numerics.Vector2(540, 960), p);
    }

    [Fact]
    public void A_press_that_starts_on_a_bar_is_ignored_until_released()
    {
        var fit = Letterbox.Fit(900, 700, W, H);
        // The mapper remembers between calls where a press began, so the calls below form one
        // sequence and their order matters.
        var mapper = new PointerMapper();
        Assert.False(mapper.Map(new Point(50, 300), true, fit, W, H).down);
        // Dragging into the picture while still held does not start a press there.
        Assert.False(mapper.Map(new Point(450, 300), true, fit, W, H).down);
        Assert.False(mapper.Map(new Point(450, 300), false, fit, W, H).down);
        // The next press inside counts.
        Assert.True(mapper.Map(new Point(450, 300), true, fit, W, H).down);
    }

    [Fact]
    public void A_drag_that_leaves_the_picture_stays_held_at_its_edge()
    {
        var fit = Letterbox.Fit(900, 700, W, H);
        var mapper = new PointerMapper();
        Assert.True(mapper.Map(new Point(450, 600), true, fit, W, H).down);
        // x 850 lies right of the picture, which ends at 647, so the position is clamped to 1080
        // while the press goes on.
        var (pos, down) = mapper.Map(new Point(850, 600), true, fit, W, H);
        Assert.True(down);
        Assert.Equal(W, pos.X);
    }
}

public class LinkOpenerTests
{
    /// <summary>
    /// Only an explicit http or https scheme passes; a bare host name, a path, an option-like text,
    /// empty and null are all refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/news?id=3", true)]
    [InlineData("http://127.0.0.1:11900/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool expected) =>
        Assert.Equal(expected, LinkOpener.IsOpenable(url));
}
