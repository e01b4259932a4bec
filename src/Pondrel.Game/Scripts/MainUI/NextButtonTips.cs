using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The unlock panel: what the way to the next chapter needs in stars, and buying it with coins.</summary>
public sealed class NextButtonTips : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? coinNum;
    public Text? coinCost;
    public Text? tips;
    public Text? needStarTips;
    /// <summary>For page c, entry c−1: the price in coins of the way from page c to page c+1.</summary>
    public int[] unclockChapterCost = Array.Empty<int>();
    public MainUIManager? mainUIManager;

    private int Chapter => mainUIManager != null ? mainUIManager.showChapterNum : 1;

    private int Price => Chapter >= 1 && Chapter <= unclockChapterCost.Length ? unclockChapterCost[Chapter - 1] : 0;

    protected override void OnEnable()
    {
        int c = Chapter;
        if (coinNum is not null) coinNum.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (coinCost is not null) coinCost.text = Price.ToString(CultureInfo.InvariantCulture);
        if (needStarTips is not null && mainUIManager != null)
            needStarTips.text = "需要获得<color=red>" + mainUIManager.Need(c) + "</color>颗星才能进入下一章！";
    }

    public void UnClock()
    {
        if (!GameData.RecordsReadyOrSay(tips)) return;
        int c = Chapter, price = Price;
        if (playerData.diamond < price || c < 1 || c > playerData.unclockChapter.Length)
        {
            VigourRules.ShowTips(tips, MainUIManager.NoCoinsText);
            return;
        }
        playerData.diamond -= price;
        playerData.unclockChapter[c - 1] = true;
        mainUIManager?.UIInfoRefresh();
        GameData.CommitToServer();
        gameObject.SetActive(false);
        // Say what was bought and go there: the next page is the point of buying it.
        VigourRules.ShowTips(mainUIManager != null ? mainUIManager.tips : tips, "第" + (c + 1) + "章已开启！");
        mainUIManager?.NextChapter();
        Juice.ChapterCelebration.Play(c + 1);
    }
}
