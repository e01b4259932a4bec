namespace Pondrel.Desktop.Tests.Window;

/// <summary>The level grid and the way through a level, in the real window against a test server.</summary>
[Collection("clicked windows")]
public sealed class MenuWindowTests : WindowTestServer
{
    // Places on the start panel and on page 1 (reference units from the centre).
    private const float ModeX = -330, ModeY = 250;
    private static readonly (float x, float y)[] Level1Stars = { (-458, 285), (-400, 295), (-342, 285) };
    private static readonly (float x, float y)[] Level2Stars = { (-58, 285), (0, 295), (58, 285) };

    [SkippableFact]
    public async Task After_a_restart_the_level_grid_shows_the_stars_the_server_keeps()
    {
        Display.Require();
        Xdotool.Require();
        await WindowedGame.SeedAsync(Server, Data, new[] { 3, 2, 0 });
        using var game = WindowedGame.Start(Server, Data);
        game.Click(ModeX, ModeY);

        game.WaitFor(() => game.IsGold(Level1Stars[0].x, Level1Stars[0].y), "level 1's stars never showed");
        Assert.True(Level1Stars.All(p => game.IsGold(p.x, p.y)), "level 1 should show three stars");
        Assert.Equal(new[] { true, true, false }, Level2Stars.Select(p => game.IsGold(p.x, p.y)));
        Assert.False(game.IsGold(342, 285), "level 3 is open without stars");
        Assert.True(game.IsBlue(460, 400), "level 3 should be open");
        Assert.False(game.IsBlue(-140, 10), "level 4 should still be locked");
    }

    [SkippableFact]
    public async Task Start_panel_to_level_one_and_back_then_the_next_chapter_is_refused_with_its_requirement()
    {
        Display.Require();
        Xdotool.Require();
        await WindowedGame.SeedAsync(Server, Data, new[] { 0, 1, 1, 1, 1 });   // page 1 played through, level 1 still to clear
        using var game = WindowedGame.Start(Server, Data);
        game.Click(ModeX, ModeY);
        // The requirement line sits on the next button once the page's last level is cleared.
        game.WaitFor(() => game.IsRed(380, -930), "the next button's requirement never showed");
        Assert.False(game.IsGold(Level1Stars[0].x, Level1Stars[0].y));

        game.Click(-400, 355);   // level 1
        game.WaitFor(() => game.IsGreen(-150, -240), "level 1's tutorial never showed");
        game.Click(0, -240);     // 知道了
        game.WaitFor(() => !game.IsGreen(-150, -240), "the tutorial did not close");
        int cleared = game.LogCount("要加载Banner广告了！");
        game.Drag(0, -1103, 0, -596);
        game.WaitFor(() => game.LogCount("要加载Banner广告了！") > cleared, "level 1 was not cleared by the drag");

        game.Click(-330, -300);  // 菜单
        game.WaitFor(() => Level1Stars.All(p => game.IsGold(p.x, p.y)), "back on page 1, level 1 should show its three stars");
        Assert.True(game.IsRed(380, -930), "the requirement line should still be on the next button (7 of 10 stars)");

        game.Click(520, -1070);   // next chapter
        game.WaitFor(() => game.IsGreen(-150, -380), "the unlock panel never opened");
    }
}
