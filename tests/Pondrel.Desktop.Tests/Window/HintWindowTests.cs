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

    /// <summary>Far out along the aim, and well past the launch area's top however flat the aim is.</summary>
    private static System.Numerics.Vector2 DragEnd(LevelHint.HintShot shot)
        => shot.Press + shot.Direction * MathF.Max(4.5f, (-3f - shot.PressY + 0.6f) / MathF.Max(shot.Direction.Y, 0.1f));

    /// <summary>Presses at the hint's point and drags far out along its aim, so a pixel of rounding turns the aim by little.</summary>
    private static void Follow(WindowedGame game, LevelHint.HintShot shot, int steps = 12)
    {
        var (x0, y0) = Ref(shot.Press);
        var (x1, y1) = Ref(DragEnd(shot));
        game.Drag(x0, y0, x1, y1, steps);
    }


    // The item switch's two icons (reference units), for routes that change item.
    private static readonly (float x, float y)[] ItemIcon = { (-595, 917), (-427, 917) };

    /// <summary>
    /// A player opens the hint from the level's settings and follows it shot by shot: presses on the hand,
    /// and drags out along the dotted line; where parts move, holds until the ring at the press point
    /// swells and lets the drag out then. Levels with and without moving parts, one item and a switch of items.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(20)]
    [InlineData(31)]
    [InlineData(34)]
    [InlineData(38)]
    [InlineData(42)]
    [InlineData(43)]
    public void Following_the_hint_line_by_hand_earns_three_stars(int level)
    {
        Display.Require();
        Xdotool.Require();
        var hint = LevelHint.ForLevelFile($"Scene{level}.json");
        Assert.NotNull(hint);
        // A second try, as a player would take, only for a first one spoiled by the machine: under a software
        // renderer on a loaded host the window can fall a few frames behind the game's clock at the moment that
        // counts. Both tries failing is a failure, with what each did.
        try
        {
            FollowOnce(level, hint!);
        }
        catch (Xunit.Sdk.XunitException first)
        {
            try
            {
                FollowOnce(level, hint!);
            }
            catch (Xunit.Sdk.XunitException second)
            {
                Assert.Fail($"both tries failed. First: {first.Message} Second: {second.Message}");
            }
        }
    }

    private void FollowOnce(int level, LevelHint hint)
    {
        using var game = WindowedGame.Start(Server, Data, $"Scene{level}");
        // A level's first-time tip, where it has one, is closed with Enter (its 知道了); elsewhere Enter does nothing.
        game.WaitForLog("start-up: first frame shown", "the level was never drawn");
        game.Key("Return");
        game.Click(613, 973);   // 设置
        game.WaitFor(() => { game.Click(0, -29); return game.LogCount("hint: shot 1 ") > 0; }, $"Scene{level}: the settings' 提示 showed no hint");
        int item = hint.Items.Count > 0 ? hint.Items[0] : 0;
        var fired = new List<string>();
        for (int i = 0; i < hint.Shots.Count; i++)
        {
            var shot = hint.Shots[i];
            game.WaitFor(() => game.LogCount($"hint: shot {i + 1} ") > 0, $"Scene{level}: the hint never showed shot {i + 1}: {string.Join(" | ", fired)}");
            var (shownAt, shown) = game.StampedLogLines($"hint: shot {i + 1} ")[^1];
            if (hint.Items.Count > 0 && shot.Item != item)
            {
                var icon = ItemIcon[hint.Items.ToList().IndexOf(shot.Item)];
                game.Click(icon.x, icon.y);
                item = shot.Item;
            }
            var (x0, y0) = Ref(shot.Press);
            var (x1, y1) = Ref(DragEnd(shot));
            game.Press(x0, y0);
            if (shown.Contains("let go when the moving parts"))
            {
                // The ring reaches these points only in the few frames round its largest: let go as soon as it does.
                var probes = RingProbes(shot);
                bool Swollen() => probes.Any(p => IsRing(game.Pixel(p.x, p.y)));
                Watch(() => !Swollen(), $"Scene{level}: the ring at shot {i + 1} never shrank");
                Watch(Swollen, $"Scene{level}: the ring at shot {i + 1} never swelled");
            }
            else
            {
                // Nothing moves: any moment once the last shot has settled as long as it did on the route.
                int wait = i == 0 ? 0 : shot.Frame - hint.Shots[i - 1].Frame;
                var until = shownAt.AddSeconds(wait * 0.02 + 0.3);
                while (DateTime.Now < until) Thread.Sleep(10);
            }
            game.MoveHeld(x1, y1);
            game.WaitFor(() => game.LogCount($"shot {i + 1}: pressed") > 0, $"Scene{level}: shot {i + 1} was not fired");
            game.Release();
            fired.Add(game.LogLines($"shot {i + 1}: pressed")[0]);
        }
        game.WaitFor(() => game.LogLines($"level {level} cleared").Count > 0,
            $"Scene{level}: the hint's {hint.Shots.Count} shot(s) by hand did not clear it: {string.Join(" | ", game.LogLines("hint: "))} | {string.Join(" | ", fired)}");
        var cleared = game.LogLines($"level {level} cleared")[0];
        Assert.True(cleared.Contains("3 star(s)"), $"{cleared}: {string.Join(" | ", fired)}");
    }

    /// <summary>Looks at the screen as often as it can (a frame is 20 ms) until the probe holds, for at most a minute.</summary>
    private static void Watch(Func<bool> probe, string message)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!probe())
            if (DateTime.UtcNow > until) Assert.Fail(message);
    }

    /// <summary>Points a little beyond the resting ring, to either side of the aim (clear of the hand and the dots).</summary>
    private static (float x, float y)[] RingProbes(LevelHint.HintShot shot)
    {
        var d = shot.Direction;
        var side = new System.Numerics.Vector2(-d.Y, d.X) * 0.4f;
        return new[] { Ref(shot.Press + side), Ref(shot.Press - side) }.Select(p => (p.x, p.y)).ToArray();
    }

    // The ring is the ball's picture tinted gold: deep orange.
    private static bool IsRing((int r, int g, int b) c) => c.r > 170 && c.b < 90 && c.r - c.g > 60;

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
