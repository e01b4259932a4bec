/*
 * Polls GameData every frame for two rank lists and the player's own two places, and redraws the
 * labels only when one of those four values differs from the last ones drawn. Format turns a
 * comma-separated list of alternating names and figures into numbered lines. Labels left
 * unassigned are skipped.
 */
using System.Globalization;
using System.Text;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>A compact view of the rank lists the server sent: the top places and the player's own.</summary>
public sealed class RankBoard : Behaviour
{
    public Text? totalText;
    public Text? scoreText;
    public Text? selfText;
    public int rows = 5;
    /// <summary>
    /// Differs from an empty list, so the first Update draws the placeholder even when both lists
    /// are empty.
    /// </summary>
    private string _shownTotal = "\0", _shownScore = "\0";
    private long _shownSelf = -1, _shownSelfScore = -1;

    protected override void Update()
    {
        string total = GameData.GetTotalRank(), score = GameData.GetScoreRank();
        long self = GameData.GetSelfRankNumInTotalRank(), selfScore = GameData.GetSelfRankNumInScoreRank();
        if (total == _shownTotal && score == _shownScore && self == _shownSelf && selfScore == _shownSelfScore) return;
        _shownTotal = total; _shownScore = score; _shownSelf = self; _shownSelfScore = selfScore;
        if (totalText is not null) totalText.text = Format(total, composite: true);
        if (scoreText is not null) scoreText.text = Format(score, composite: false);
        if (selfText is not null)
            selfText.text = $"我的排名：星数榜 {(self > 0 ? self.ToString(CultureInfo.InvariantCulture) : "未上榜")}  积分榜 {(selfScore > 0 ? selfScore.ToString(CultureInfo.InvariantCulture) : "未上榜")}";
    }

    private string Format(string list, bool composite)
    {
        var fields = list.Split(',');
        var sb = new StringBuilder();
        // Name k sits at 2k and its figure at 2k + 1, so "A,5,B" gives one row, B having no
        // figure. An empty name ends the list.
        for (int k = 0; k < rows && 2 * k + 1 < fields.Length && fields[2 * k] != ""; k++)
        {
            if (!double.TryParse(fields[2 * k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) break;
            string figure = composite ? $"{Math.Round(v / 1e12, MidpointRounding.AwayFromZero)}星" : $"{v}分";
            sb.Append(k + 1).Append(". ").Append(fields[2 * k]).Append("  ").Append(figure).Append('\n');
        }
        return sb.Length == 0 ? "暂无排名" : sb.ToString().TrimEnd();
    }
}
