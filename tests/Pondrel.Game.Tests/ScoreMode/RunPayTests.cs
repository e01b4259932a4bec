using Pondrel.Game.Content.Menus;
using Xunit;
using Xunit.Abstractions;

namespace Pondrel.Game.Tests.ScoreMode;

/// <summary>
/// What score mode pays against what the chapters cost: scripted runs at a person's pace (a shot every
/// two and a half seconds, aimed at a random balloon), the table docs/economy.md quotes.
/// </summary>
public class RunPayTests
{
    private readonly ITestOutputHelper _out;

    public RunPayTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_run_at_a_persons_pace_lasts_a_few_minutes_and_pays_a_few_coins_so_a_chapter_is_about_three_runs_away()
    {
        const int runs = 24;
        var rows = new List<(int seed, int shots, float minutes, int score, int coins)>();
        for (int seed = 1; seed <= runs; seed++)
        {
            using var g = ScoreKit.Open();
            g.Frames(40);
            var player = new ScriptedPlayer(g, seed, secondsPerShot: 2.5f);
            Assert.True(player.PlayToTheEnd(1800f), $"run {seed} never ended");
            int score = ShootManager.instance!.scoreInBallScene;
            rows.Add((seed, player.Shots, player.GameSeconds / 60f, score, score / 100));
        }
        _out.WriteLine("| run | shots | minutes | score | coins |");
        _out.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows) _out.WriteLine($"| {r.seed} | {r.shots} | {r.minutes:0.0} | {r.score} | {r.coins} |");
        double coins = rows.Average(r => r.coins), minutes = rows.Average(r => r.minutes);
        var prices = ChapterTable.UnclockChapterCost.Where(p => p > 0).ToArray();
        double runsPerChapter = prices.Average() / coins;
        _out.WriteLine($"mean: {rows.Average(r => r.score):0} points, {coins:0.0} coins, {minutes:0.0} minutes; median score {rows.Select(r => r.score).Order().ElementAt(runs / 2)}, longest {rows.Max(r => r.minutes):0.0} minutes, most {rows.Max(r => r.score)}");
        _out.WriteLine($"prices {string.Join(", ", prices)}: {runsPerChapter:0.0} runs a chapter on average");

        Assert.InRange(minutes, 3, 6);
        Assert.InRange(coins, 2, 8);
        Assert.InRange(runsPerChapter, 2, 4.5);
        // No chapter is more than six average runs away, none less than one.
        Assert.All(prices, p => Assert.InRange(p / coins, 1, 6));
    }
}
