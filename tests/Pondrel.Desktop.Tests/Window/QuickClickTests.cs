/*
 * Starts the real game on an empty data folder and clicks the privacy notice with a press and
 * release sent together. The proof that the click landed is the consent marker appearing on disk,
 * so nothing is read from the screen.
 */
using System.Diagnostics;
using Pondrel.TestSupport;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>A click shorter than a frame, through the X server as a touchpad tap sends it.</summary>
[Collection("clicked windows")]
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-click-" + Guid.NewGuid().ToString("N"));
    private Process? _game;

    public QuickClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The game must have exited before the folder is deleted, since it uses that folder for
        // its data.
        if (_game is { HasExited: false }) { _game.Kill(entireProcessTree: true); _game.WaitForExit(); }
        _game?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_arrive_together_still_presses_the_button()
    {
        Display.Require();
        Xdotool.Require();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Dll, "--data-dir", _dir, "--server", "127.0.0.1:9" }) start.ArgumentList.Add(a);
        _game = Process.Start(start)!;
        // Both pipes are drained in the background; a full one would block the game on its next
        // write.
        _ = _game.StandardOutput.ReadToEndAsync();
        _ = _game.StandardError.ReadToEndAsync();

        string window = "";
        // The probe also stores the window id it finds, which the clicks below need.
        Poll.Require(() => (window = Xdotool.WindowOf(_game.Id)?.id ?? "") != "", "the game's window appears", TimeSpan.FromSeconds(90));
        // The first start's privacy notice: "同意" (window pixels 360, 610) writes the consent marker.
        string marker = Path.Combine(_dir, "agreePrivacy");
        // Clicks again after each two-second wait without a marker, for up to 40 seconds, so a
        // click sent before the notice is ready does not fail the test.
        bool agreed = Poll.Until(() =>
        {
            Xdotool.QuickClick(window, 360, 610);
            return Poll.Until(() => Directory.Exists(marker), TimeSpan.FromSeconds(2));
        }, TimeSpan.FromSeconds(40));
        Assert.True(agreed, "a quick click on 同意 never reached the privacy notice");
    }
}
