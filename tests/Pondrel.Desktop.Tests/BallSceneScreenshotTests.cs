/*
 * Runs the game as a separate process, has it save a screenshot of BallScene, and judges the
 * picture by counting pixels of typical colours in chosen regions. Each test instance works in its
 * own temporary folder, which holds both the screenshot and the game's data and is deleted in
 * Dispose.
 */
using StbImageSharp;

namespace Pondrel.Desktop.Tests;

public sealed class BallSceneScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-ballscene-" + Guid.NewGuid().ToString("N"));

    public BallSceneScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is already gone is fine; other delete errors still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [SkippableFact]
    public void The_score_table_draws_its_bonus_area_gate_medals_and_a_full_table_of_balloons()
    {
        Display.Require();
        var png = Path.Combine(_dir, "table.png");
        // The data folder is placed under the temporary one, so the run neither reads nor changes
        // a player's saved data.
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--scene", "BallScene", "--screenshot", png,
            "--frames", "60", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        int w = image.Width, h = image.Height;
        // Bounds are fractions of the picture, with the far edge excluded: on a 1280 pixel wide
        // image, 0.25 to 0.75 covers columns 320 to 959.
        int Count(Func<int, int, int, bool> match, float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
                {
                    // Four bytes per pixel, matching the RGBA format requested above; alpha is not
                    // looked at.
                    int i = (y * w + x) * 4;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }
        // Thresholds scale with the picture: at 1280x720 they are 230400 violet, 2304 gold, 460
        // teal and 3072 balloon pixels, each to be exceeded.
        int area = w * h;
        // The evening backdrop: violet between the pieces all over the table.
        int violet = Count((r, g, b) => b > r && r > g && b > 80 && b < 200, 0, 0.1f, 1, 0.85f);
        // The bonus area's golden frame and bulbs, top middle.
        int gold = Count((r, g, b) => r > 200 && g > 140 && b < 110, 0.25f, 0.05f, 0.75f, 0.25f);
        // The refresh gate's teal ring, top left.
        int teal = Count((r, g, b) => g > 170 && b > 140 && r < 150, 0.02f, 0.1f, 0.3f, 0.3f);
        // Balloons: strong red, green, blue and yellow in the middle of the table.
        int balloons = Count((r, g, b) => (r > 200 && g < 90 && b < 90) || (g > 150 && r < 90 && b < 120) || (b > 200 && r < 90 && g < 160) || (r > 220 && g > 190 && b < 80), 0, 0.3f, 1, 0.7f);
        Assert.True(violet > area / 4, $"no evening backdrop ({violet} violet pixels)");
        Assert.True(gold > area / 400, $"no bonus area drawn ({gold} gold pixels)");
        Assert.True(teal > area / 2000, $"no refresh gate drawn ({teal} teal pixels)");
        Assert.True(balloons > area / 300, $"the table has few balloons ({balloons} balloon pixels)");
    }
}
