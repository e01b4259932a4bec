using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>One row of a rank list: place, name and the figures the server sent for that player.</summary>
public sealed class RankList : Behaviour
{
    public Text? rankNumText;
    public Text? nameText;
    public Text? starNumText;
    public Text? maxScoreText;
    public Text? coinNumText;

    private string?[]? _vacant;

    /// <summary>A row of the overall or province list; <paramref name="score"/> is stars × 10^12 + best score × 10^7 + coins.</summary>
    public void UpdateRankList(string name, double score, int rankNum)
    {
        RememberVacant();
        if (nameText is not null) nameText.text = MenuInfo.Fit(nameText, name);
        if (rankNumText is not null) rankNumText.text = rankNum.ToString(CultureInfo.InvariantCulture);
        var parts = RankingValue.Split(score);
        if (starNumText is not null) starNumText.text = "总星数：" + NumberText.Whole(parts.Stars);
        if (coinNumText is not null) coinNumText.text = "金币数：" + NumberText.Plain(parts.Coins);
        if (maxScoreText is not null) maxScoreText.text = "最高积分：" + NumberText.Whole(parts.BestScore);
    }

    /// <summary>A row of the score list: the number is the best score itself. Star and coin texts stay as they are.</summary>
    public void UpdateScoreRankList(string name, double score, int rankNum)
    {
        RememberVacant();
        if (nameText is not null) nameText.text = MenuInfo.Fit(nameText, name);
        if (rankNumText is not null) rankNumText.text = rankNum.ToString(CultureInfo.InvariantCulture);
        if (maxScoreText is not null) maxScoreText.text = "最高积分：" + NumberText.Plain(score);
    }

    /// <summary>
    /// Back to what the row showed before it was first filled (a podium row's "vacant" look), so a list
    /// that has become shorter since the last showing leaves no old player on it.
    /// </summary>
    public void ShowVacant()
    {
        if (_vacant is null) return;
        var texts = Texts();
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] is { } t) t.text = _vacant[i] ?? "";
    }

    private void RememberVacant()
    {
        if (_vacant is not null) return;
        _vacant = Array.ConvertAll(Texts(), t => t?.text);
        // Names of up to 32 characters and long figures stay on their line, set smaller where needed.
        foreach (var t in Texts())
            if (t is not null) t.wrap = false;
    }

    private Text?[] Texts() => new[] { rankNumText, nameText, starNumText, maxScoreText, coinNumText };
}
