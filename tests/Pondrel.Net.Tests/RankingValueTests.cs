using Pondrel.Net;

namespace Pondrel.Net.Tests;

public class RankingValueTests
{
    [Theory]
    [InlineData(37, 125, 430)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 49_999, 4_999_999)]     // right below where rounding the whole quotient would carry
    [InlineData(3, 50_000, 5_000_000)]     // where it would: a star or a point too many
    [InlineData(150, 99_999, 9_999_999)]   // every part at its largest before it spills into the next
    public void Split_gives_back_the_figures_it_was_composed_of(int stars, int best, int coins)
    {
        var parts = RankingValue.Split(RankingValue.Compose(stars, best, coins));
        Assert.Equal(stars, Math.Round(parts.Stars, MidpointRounding.AwayFromZero));
        Assert.Equal(best, Math.Round(parts.BestScore, MidpointRounding.AwayFromZero));
        Assert.Equal(coins, parts.Coins);
    }

    [Fact]
    public void The_composite_orders_stars_before_best_score_before_coins()
    {
        Assert.True(RankingValue.Compose(2, 0, 0) > RankingValue.Compose(1, 99_999, 9_999_999));
        Assert.True(RankingValue.Compose(1, 1, 0) > RankingValue.Compose(1, 0, 9_999_999));
    }
}
