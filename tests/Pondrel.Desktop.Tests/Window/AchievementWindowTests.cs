namespace Pondrel.Desktop.Tests.Window;

/// <summary>Achievement pop-ups on the screen of the real window: two unlocked at once are each seen in turn.</summary>
[Collection("clicked windows")]
public sealed class AchievementWindowTests : WindowTestServer
{
    /// <summary>The gold of the pop-up's medal, at the top of the screen over whatever panel is open.</summary>
    private static bool PopupShown(WindowedGame game)
    {
        int gold = 0;
        foreach (var dx in new[] { -20f, 0f, 20f })
            foreach (var dy in new[] { -15f, 0f, 15f })
                if (game.IsGold(-440 + dx, 926 + dy)) gold++;
        return gold >= 3;
    }

    [SkippableFact]
    public async Task Ending_a_run_that_unlocks_two_achievements_shows_both_pop_ups_one_after_the_other()
    {
        Display.Require();
        Xdotool.Require();
        // Ten coins earned in score mode before: the end of any run unlocks "1 coin" and "10 coins" together.
        await WindowedGame.SeedAsync(Server, Data, new[] { 3, 3, 3, 3, 3 },
            player => player.Replace("\"obtainGoldInScore\":0,", "\"obtainGoldInScore\":10,", StringComparison.Ordinal));
        using var game = WindowedGame.Start(Server, Data);
        game.Click(330, 250);                       // 积分模式
        // The bonus area's golden side walls at the top of the table (2560 reference units show 23.2 world units).
        const float scale = 2560 / 23.2f;
        game.WaitFor(() => game.IsGold(-2.6f * scale, (13.1f - 5.4f) * scale), "the score table never showed");
        // The balloon above the launch area floats while the table runs; no pop-up comes meanwhile.
        game.WaitWhileRunning(0, (6.6f - 5.4f) * scale, () => Assert.False(PopupShown(game), "a pop-up showed before anything was unlocked"));
        game.Click(610, 970);                       // 暂停
        Thread.Sleep(800);
        game.Click(-200, -230);                     // 结束本局
        game.WaitForLog("解锁成就：5", "ending the run unlocked nothing");
        var unlocked = DateTime.UtcNow;

        game.WaitFor(() => PopupShown(game), "no pop-up came on screen");
        // 4 s and 8 s after the unlocks: the first pop-up, then the second, each on screen.
        SleepUntil(unlocked.AddSeconds(4));
        Assert.True(PopupShown(game), "nothing on screen 4 s after the unlocks");
        SleepUntil(unlocked.AddSeconds(8));
        Assert.True(PopupShown(game), "nothing on screen 8 s after the unlocks");
        Assert.Equal(2, game.LogLines("解锁成就：").Count);
    }

    private static void SleepUntil(DateTime when)
    {
        var left = when - DateTime.UtcNow;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}
