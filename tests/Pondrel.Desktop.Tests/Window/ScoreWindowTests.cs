namespace Pondrel.Desktop.Tests.Window;

/// <summary>Score mode in the real window: entered from the start panel by a click, played by a real drag.</summary>
[Collection("clicked windows")]
public sealed class ScoreWindowTests : WindowTestServer
{
    // Reference units per world unit on the table (the camera shows 23.2 units over 2560) and the table's centre.
    private const float Scale = 2560 / 23.2f, CentreY = 5.4f;
    private static (float x, float y) World(float x, float y) => (x * Scale, (y - CentreY) * Scale);

    [SkippableFact]
    public async Task The_score_mode_button_opens_the_table_for_five_vigour_and_a_drag_pops_a_balloon()
    {
        Display.Require();
        Xdotool.Require();
        await WindowedGame.SeedAsync(Server, Data, new[] { 3, 3, 3, 3, 3 });   // fifteen stars open score mode
        using var game = WindowedGame.Start(Server, Data);
        game.Click(330, 250);   // 积分模式

        // The bonus area's golden side walls stand at the top of the table.
        var (lx, ly) = World(-2.6f, 13.1f);
        game.WaitFor(() => game.IsGold(lx, ly) && game.IsGold(-lx, ly), "the score table never showed");
        string account = File.ReadAllText(Path.Combine(Data, "account.txt"));
        var stored = (await Server.Store.FindAccountAsync(account))!;
        int Vigour() => System.Text.Json.JsonDocument.Parse(Server.Store.LoadRecordsAsync(stored).Result!.PlayerData).RootElement.GetProperty("vigour").GetInt32();
        game.WaitFor(() => Vigour() == 25, "the entry's 5 vigour never reached the server");

        // The balloon straight above the launch area, in the middle of the table, goes with a shot straight up.
        var (bx, by) = World(0, 6.6f);
        var before = game.Pixel(bx, by);
        // The balloon's gentle float shifts its shading a little; popped, the backdrop shows through.
        bool Gone()
        {
            var (r, g, b) = game.Pixel(bx, by);
            return Math.Abs(r - before.r) + Math.Abs(g - before.g) + Math.Abs(b - before.b) > 90;
        }
        // The table runs before any shot (the float takes the balloon through its shades), yet it is never gone.
        game.WaitWhileRunning(bx, by, () => Assert.False(Gone(), "the balloon changed before any shot"));
        game.Drag(0, -1103, 0, -596);
        game.WaitFor(Gone, "the shot never popped the balloon");
    }
}
