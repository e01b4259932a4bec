using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The one rule for spending vigour and buying infinite vigour, shared by the level buttons, the end
/// panels and the vigour panel. With infinite vigour nothing is refused and costs still come off the count.
/// </summary>
public static class VigourRules
{
    public const int InfinitePrice = Pondrel.Net.Prices.InfiniteVigour;
    public const int InfiniteVigour = 999999;

    public static bool CanSpend(PlayerData data, int cost) => data.isInfiniteVigour || data.vigour >= cost;

    /// <summary>Takes <paramref name="cost"/> off the count when <see cref="CanSpend"/> allows it; false, and nothing taken, otherwise.</summary>
    public static bool TrySpend(PlayerData data, int cost)
    {
        if (!CanSpend(data, cost)) return false;
        data.vigour -= cost;
        return true;
    }

    /// <summary>More than the price is needed (so at least one coin is left); a player who has it already is not charged again.</summary>
    public static bool CanBuyInfinite(PlayerData data) => !data.isInfiniteVigour && data.diamond > InfinitePrice;

    /// <summary>Buys infinite vigour and commits; otherwise tells the player why not. True when bought.</summary>
    public static bool BuyInfinite(PlayerData data, Text? tips, string noCoins = "金币不足！")
    {
        if (data.isInfiniteVigour)
        {
            ShowTips(tips, "已拥有无限体力");
            return false;
        }
        if (data.diamond <= InfinitePrice)
        {
            ShowTips(tips, noCoins);
            return false;
        }
        data.isInfiniteVigour = true;
        data.vigour = InfiniteVigour;
        data.diamond -= InfinitePrice;
        GameData.CommitToServer();
        ShowTips(tips, "已开启无限体力");
        return true;
    }

    /// <summary>Shows a message label from the start of its appearance.</summary>
    public static void ShowTips(Text? tips, string text)
    {
        if (tips is null) return;
        tips.text = text;
        tips.gameObject.SetActive(false);
        tips.gameObject.SetActive(true);
    }
}
