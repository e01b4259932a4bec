using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Tests;

/// <summary>The one rule for spending vigour and buying infinite vigour, at the figures where it turns.</summary>
public class VigourRulesTests
{
    // vigour, infinite, cost → allowed, vigour after TrySpend
    [Theory]
    [InlineData(1, false, 1, true, 0)]      // the last point is spent
    [InlineData(0, false, 1, false, 0)]
    [InlineData(5, false, 5, true, 0)]      // score mode's five, exactly
    [InlineData(4, false, 5, false, 4)]
    [InlineData(0, true, 5, true, -5)]      // infinite: never refused, the count still goes down
    public void Vigour_is_spent_only_when_there_is_enough_and_then_exactly_the_cost(int vigour, bool infinite, int cost, bool allowed, int after)
    {
        var data = new PlayerData { vigour = vigour, isInfiniteVigour = infinite };
        Assert.Equal(allowed, VigourRules.CanSpend(data, cost));
        Assert.Equal(allowed, VigourRules.TrySpend(data, cost));
        Assert.Equal(after, data.vigour);
    }

    // coins, already infinite → bought, message
    [Theory]
    [InlineData(VigourRules.InfinitePrice + 1, false, true, "已开启无限体力")]
    [InlineData(VigourRules.InfinitePrice, false, false, "金币不足！")]   // at least one coin must be left
    [InlineData(9999, true, false, "已拥有无限体力")]                    // not charged twice
    public void Infinite_vigour_is_sold_for_more_than_its_price_and_only_once(int coins, bool infinite, bool bought, string message)
    {
        using var g = new GameFixture();
        var tips = new GameObject("tips").AddComponent(new Text());
        tips.gameObject.SetActive(false);
        var data = new PlayerData { diamond = coins, isInfiniteVigour = infinite, vigour = 3 };
        Assert.Equal(bought, VigourRules.CanBuyInfinite(data));
        Assert.Equal(bought, VigourRules.BuyInfinite(data, tips));
        Assert.Equal(message, tips.text);
        Assert.True(tips.gameObject.activeSelf, "the message is shown");
        Assert.Equal(bought ? coins - VigourRules.InfinitePrice : coins, data.diamond);
        Assert.Equal(bought || infinite, data.isInfiniteVigour);
        Assert.Equal(bought ? VigourRules.InfiniteVigour : 3, data.vigour);
    }
}
