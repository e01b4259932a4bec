/*
 * Checks that a window placement survives saving and loading, that unusable files load as null,
 * and that FitTo brings a placement back onto a display. xUnit makes a new instance for each case,
 * so each one starts with an empty temporary folder, which Dispose deletes.
 */
using Pondrel.Desktop.Host;

namespace Pondrel.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pondrel-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_place_and_size_come_back_as_they_were_saved()
    {
        var saved = new WindowPlacement(300, 40, 720, 1280, FullScreen: true);
        saved.Save(_dir);
        Assert.Equal(saved, WindowPlacement.Load(_dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"X\":1")]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":0,\"Height\":900,\"FullScreen\":false}")]
    [InlineData("[1,2,3]")]
    public void A_missing_or_damaged_file_means_the_default_window(string content)
    {
        // Nothing is written yet, so this load covers the missing file. The one below covers the
        // given content, which may be well-formed JSON with a width of zero.
        Assert.Null(WindowPlacement.Load(_dir));
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), content);
        Assert.Null(WindowPlacement.Load(_dir));
    }

    /// <summary>
    /// Pairs of saved and expected placements. Sideways, 120 units of the window stay in view: x =
    /// 3000 becomes 1920 - 120 = 1800, and x = -2000 becomes 120 - 540 = -420.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // On a 1920 × 1080 display.
        { new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },          // fits: unchanged
        { new(3000, 50, 540, 960, false), new(1800, 50, 540, 960, false) },        // on a display gone: pulled back
        { new(-2000, -300, 540, 960, false), new(-420, 0, 540, 960, false) },      // off the left and the top
        { new(0, 0, 4000, 3000, true), new(0, 0, 1920, 1080, true) },              // larger than the display
        { new(10, 10, 50, 60, false), new(10, 10, 270, 480, false) },              // too small to use
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_place_off_the_display_is_pulled_back_so_the_window_can_be_reached(WindowPlacement saved, WindowPlacement expected)
        => Assert.Equal(expected, saved.FitTo(1920, 1080));
}
