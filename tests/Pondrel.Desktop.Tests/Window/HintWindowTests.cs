using System.Globalization;
using System.Text.RegularExpressions;
using Pondrel.Game.Content.Hints;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>
/// The hint's route in the real window: dragged by hand as the dotted line shows it, with the pointer
/// the display reports (whole pixels, a few samples a frame), it still earns three stars; and the same
/// drag fires the same shot however finely the pointer was sampled.
/// </summary>
[Collection("clicked windows")]
public sealed class HintWindowTests : WindowTestServer
{
    // Reference units per world unit in a level (the camera shows 23.2 units over 2560) and the field's centre.
    private const float Scale = 2560 / 23.2f, CentreY = 5.4f;
    private static (float x, float y) Ref(System.Numerics.Vector2 w) => (w.X * Scale, (w.Y - CentreY) * Scale);

    /// <summary>Presses at the hint's point and drags far out along its aim, so a pixel of rounding turns the aim by little.</summary>
    private static void Follow(WindowedGame game, LevelHint.HintShot shot, int steps = 12)
    {
        var (x0, y0) = Ref(shot.Press);
        var (x1, y1) = Ref(shot.Press + shot.Direction * 4.5f);
        game.Drag(x0, y0, x1, y1, steps);
    }


    // Levels fired with one item from the start (a level with an item choice opened directly has no choice made).
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void Following_the_hint_line_by_hand_earns_three_stars(int level)
    {
        Display.Require();
        Xdotool.Require();
        var hint = LevelHint.ForLevelFile($"Scene{level}.json");
        Assert.NotNull(hint);
        using var game = WindowedGame.Start(Server, Data, $"Scene{level}");
        Thread.Sleep(1000);
        // A level's first-time tip, where it has one, is closed with Enter (its 知道了); elsewhere Enter does nothing.
        game.Key("Return");
        Thread.Sleep(500);
        foreach (var shot in hint!.Shots)
        {
            Follow(game, shot);
            // Long enough for any shot of these levels to come to rest and its balloons to report.
            Thread.Sleep(4500);
        }
        game.WaitFor(() => game.LogLines($"level {level} cleared").Count > 0,
            $"Scene{level}: the hint's {hint.Shots.Count} shot(s) by hand did not clear it: {string.Join(" | ", game.LogLines("shot "))}");
        Assert.Contains("3 star(s)", game.LogLines($"level {level} cleared")[0]);
    }

    private static readonly Regex ShotLine = new(@"shot \d+: pressed at \(([-\d.]+), ([-\d.]+)\) on frame \d+, left at \(([-\d.]+), ([-\d.]+)\)");

    [SkippableFact]
    public void The_same_drag_fires_the_same_shot_however_finely_the_pointer_moves()
    {
        Display.Require();
        Xdotool.Require();
        using var game = WindowedGame.Start(Server, Data, "Sandbox-moving");
        Thread.Sleep(1000);
        var shot = new LevelHint.HintShot(-1.3f, -4.6f, 63f, 1);
        var shots = new List<double[]>();
        foreach (int steps in new[] { 4, 9, 30 })
        {
            Follow(game, shot, steps);
            game.WaitFor(() => game.LogLines("shot ").Count == shots.Count + 1, "the drag fired no shot");
            var m = ShotLine.Match(game.LogLines("shot ")[^1]);
            Assert.True(m.Success);
            shots.Add(Enumerable.Range(1, 4).Select(i => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray());
            Thread.Sleep(2500);
        }
        // The press is the same pixel each time; the exit is where the straight drag crosses the edge.
        foreach (var s in shots.Skip(1))
            for (int i = 0; i < 4; i++)
                Assert.True(Math.Abs(s[i] - shots[0][i]) < 0.03, $"shot {string.Join(", ", s)} against {string.Join(", ", shots[0])}");
    }
}
