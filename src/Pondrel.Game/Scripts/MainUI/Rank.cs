using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The rank panel: the overall, score-mode and province lists as the server sent them, places 1–3 on
/// fixed podium rows and every further place on a row made from a template, with the player's own place
/// and figures under each list. It only reads; it is filled again each time it is shown.
/// </summary>
public sealed class Rank : Behaviour
{
    /// <summary>More places than this are not shown.</summary>
    public const int MaxPlaces = 100;

    public string[] totalRankString = Array.Empty<string>();
    public string[] scoreRankString = Array.Empty<string>();
    public string[] provinceRankString = Array.Empty<string>();
    public RankList? num1, num2, num3;
    public RankList? scoreNum1, scoreNum2, scoreNum3;
    public RankList? provinceNum1, provinceNum2, provinceNum3;
    public Prefab? rankListTemplate;
    public Prefab? scoreRankListTemplate;
    public GameObject? contectObj;
    public GameObject? scoreContectObj;
    public GameObject? provinceContectObj;
    public Text? selfRankText, selfStarNumText, selfScoreText, selfCoinNumText;
    public Text? selfRankTextInScore, selfScoreTextInScore;
    public Text? selfRankTextInProvince, selfStarNumTextInProvince, selfScoreTextInProvince, selfCoinNumTextInProvince;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public PlayerData playerData = GameAssets.PlayerData;

    // Rows made for the last showing; they go before new ones are made, so a place is never listed twice.
    private readonly List<GameObject> _totalRows = new(), _scoreRows = new(), _provinceRows = new();

    protected override void OnEnable()
    {
        // Until the account's records are in, the player's own figures would be first-run ones.
        bool loading = GameData.instance is { } hub && hub.Records != RecordsState.Loaded;
        double stars = OwnStars();
        string starText = "总星数：" + (loading ? "…" : NumberText.Plain(stars));
        string maxScore = "最高积分:" + (loading ? "…" : playerData.maxScore.ToString(CultureInfo.InvariantCulture));
        string coins = "金币数：" + (loading ? "…" : playerData.diamond.ToString(CultureInfo.InvariantCulture));

        totalRankString = GameData.GetTotalRank().Split(',');
        Fill(totalRankString, new[] { num1, num2, num3 }, rankListTemplate, contectObj, _totalRows, scoreList: false);
        ShowPlace(selfRankText, GameData.GetSelfRankNumInTotalRank());
        Set(selfStarNumText, starText);
        Set(selfScoreText, maxScore);
        Set(selfCoinNumText, coins);

        scoreRankString = GameData.GetScoreRank().Split(',');
        Fill(scoreRankString, new[] { scoreNum1, scoreNum2, scoreNum3 }, scoreRankListTemplate, scoreContectObj, _scoreRows, scoreList: true);
        ShowPlace(selfRankTextInScore, GameData.GetSelfRankNumInScoreRank());
        Set(selfScoreTextInScore, maxScore);

        provinceRankString = GameData.GetProvinceRank().Split(',');
        Fill(provinceRankString, new[] { provinceNum1, provinceNum2, provinceNum3 }, rankListTemplate, provinceContectObj, _provinceRows, scoreList: false);
        ShowPlace(selfRankTextInProvince, GameData.GetSelfRankNumInProvinceRank());
        Set(selfStarNumTextInProvince, starText);
        Set(selfScoreTextInProvince, maxScore);
        Set(selfCoinNumTextInProvince, coins);
    }

    /// <summary>The level entries from 1 to 50 that are above 0.</summary>
    private double OwnStars()
    {
        var states = sceneRecord.scenesState;
        double sum = 0;
        for (int i = 0; i < 50 && i < states.Length; i++)
            if (states[i] > 0) sum += states[i];
        return sum;
    }

    private static void Fill(string[] fields, RankList?[] podium, Prefab? template, GameObject? container, List<GameObject> made, bool scoreList)
    {
        foreach (var old in made)
        {
            if (old == null) continue;
            // Hidden at once so the list's layout skips it; removed at the end of the frame.
            old.SetActive(false);
            Destroy(old);
        }
        made.Clear();
        foreach (var row in podium) row?.ShowVacant();

        // Pairs of nickname and number; the list ends at an empty nickname or an incomplete pair.
        for (int k = 0; k < MaxPlaces && 2 * k + 1 < fields.Length; k++)
        {
            string name = fields[2 * k];
            if (name.Length == 0) break;
            if (!double.TryParse(fields[2 * k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || !double.IsFinite(number))
            {
                // Places after a broken entry would be numbered wrongly, so the list ends here.
                Debug.LogError($"排行榜第{k + 1}名的数值无法识别：{fields[2 * k + 1]}");
                break;
            }
            int place = k + 1;
            RankList? target = k < podium.Length ? podium[k] : NewRow(template, container, made);
            if (target is null) continue;
            if (scoreList) target.UpdateScoreRankList(name, number, place);
            else target.UpdateRankList(name, number, place);
        }
    }

    private static RankList? NewRow(Prefab? template, GameObject? container, List<GameObject> made)
    {
        if (template is null || container == null) return null;
        var go = Instantiate(template, container.transform);
        made.Add(go);
        return go.GetComponent<RankList>();
    }

    private static void ShowPlace(Text? text, long place)
    {
        if (text is not null && place > 0) text.text = place.ToString(CultureInfo.InvariantCulture);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
