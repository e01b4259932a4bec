/*
 * Runs the game as a separate process on the sandbox scene, has it save a screenshot, and counts
 * pixels by colour range to show that the mechanisms were really drawn. The screenshot and the
 * game's data share one temporary folder per test instance, which Dispose removes.
 */
using StbImageSharp;

namespace Pondrel.Desktop.Tests;

public sealed class SandboxScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [SkippableFact]
    public void The_sandbox_with_every_mechanism_draws_them()
    {
        Display.Require();
        var png = Path.Combine(_dir, "all.png");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--scene", "Sandbox-all", "--screenshot", png,
            "--frames", "60", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        // The red ranges do not overlap (violet below 90, wood 121 to 199, orange above 220), so
        // no pixel is counted under two colours.
        int orange = 0, violet = 0, wood = 0, total = image.Width * image.Height;
        var d = image.Data;
        for (int i = 0; i < d.Length; i += 4)
        {
            int r = d[i], g = d[i + 1], b = d[i + 2];
            if (r > 220 && g > 110 && g < 190 && b < 90) orange++;            // shuttles and the spinner
            if (r < 90 && g < 50 && b > 60 && b > r) violet++;               // the black hole's swirl
            if (r > 120 && r < 200 && g > 70 && g < 130 && b < 70) wood++;   // the wheel, planks and the rope
        }
        // Limits scale with the image: at 1,000,000 pixels, orange and wood each need more than
        // 2000 and violet more than 200.
        Assert.True(orange > total / 500, $"no moving parts drawn ({orange} orange pixels)");
        Assert.True(violet > total / 5000, $"no black hole drawn ({violet} violet pixels)");
        Assert.True(wood > total / 500, $"no wooden pieces drawn ({wood} wood pixels)");
    }
}
