using System.Collections;
using System.Globalization;
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The level panel's page manager: seven chapter pages side by side on one strip, the star total and
/// the way onward (by stars, by a bought way, never past an uncleared key level), the coin and vigour
/// figures, and the vigour purchases.
/// </summary>
public sealed class MainUIManager : Behaviour
{
    public const float PageWidth = 1440f;
    public const float SlideStep = 72f;
    public const int SlideFrames = 20;
    public const string NoCoinsText = "金币不足！金币可在积分模式中获得";

    public static MainUIManager? instance;

    /// <summary>A level whose item choice opens as soon as the page shows (the end panel's next level from 21 on).</summary>
    public static int chooseFor;

    public GameObject? chapterPanel;
    public GameObject? nextButton;
    public GameObject? preButton;
    public PlayerData playerData = GameAssets.PlayerData;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public Text? showChapterNumText;
    public Text? showStarNumText;
    public Text? nextButtonText;
    public Text? coinNum;
    public Text? vigourNum;
    /// <summary>For page c, entry c−1: the level that must be cleared before that page's next button shows.</summary>
    public int[] nextButtonPreScene = Array.Empty<int>();
    /// <summary>For page c, entry c−1: the panel star total that opens the way to page c+1.</summary>
    public int[] nextNeed = Array.Empty<int>();
    public int showChapterNum = 1;
    public int totalStarNum;
    public Text? tips;
    public GameObject? nextChapterTips;
    public GameObject?[] chapterPages = Array.Empty<GameObject?>();

    /// <summary>Which levels exist in this build; a missing one is never counted as cleared.</summary>
    public Func<int, bool> levelExists = PanelStars.LevelExists;

    // The records the page was chosen from; the server's answer replaces them after a sign-in.
    private int[]? _chosenFrom;
    private bool _turned;
    private bool _loadingShown;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this)) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        ChooseStartingPage();
        int level = chooseFor;
        chooseFor = 0;
        if (level <= 0) return;
        foreach (var page in chapterPages)
            foreach (var button in page?.GetComponentsInChildren<SceneButtonShow>(true) ?? Array.Empty<SceneButtonShow>())
                if (button.sceneNum == level) button.ChooseBullet();
    }

    protected override void Update()
    {
        CurrencyInfoRefresh();
        if (Loading != _loadingShown)
        {
            _loadingShown = Loading;
            UIInfoRefresh();
        }
        // A returning player's records can arrive after the panel opened: show them at once, and pick the
        // page again as long as the player has not turned one yet.
        if (!ReferenceEquals(_chosenFrom, sceneRecord.scenesState))
        {
            if (_turned || GameData.getPageNum() != 0) { _chosenFrom = sceneRecord.scenesState; UIInfoRefresh(); }
            else ChooseStartingPage();
        }
    }

    /// <summary>Until the account's records are in, the figures would be first-run ones: they are not shown.</summary>
    private static bool Loading => GameData.instance is { } hub && hub.Records != RecordsState.Loaded;

    private void CurrencyInfoRefresh()
    {
        if (Loading)
        {
            if (vigourNum is not null) vigourNum.text = "…";
            if (coinNum is not null) coinNum.text = "…";
            return;
        }
        if (vigourNum is not null) vigourNum.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
        if (coinNum is not null) coinNum.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
    }

    private void ChooseStartingPage()
    {
        _chosenFrom = sceneRecord.scenesState;
        UIInfoRefresh();
        int c = GameData.getPageNum();
        if (c == 0) c = WalkToFirstClosedPage();
        c = Math.Clamp(c, 1, Math.Max(1, chapterPages.Length));
        showChapterNum = c;
        if (chapterPanel != null) chapterPanel.transform.localPosition = new Vector3(-PageWidth * (c - 1), 0, 0);
        foreach (var page in chapterPages) page?.SetActive(false);
        Page(c)?.SetActive(true);
        UIInfoRefresh();
    }

    /// <summary>The first page whose way onward is still closed by stars or by its key level.</summary>
    private int WalkToFirstClosedPage()
    {
        for (int c = 1; c <= nextNeed.Length; c++)
            if (totalStarNum < nextNeed[c - 1] || !Cleared(KeyLevel(c))) return c;
        return Math.Max(1, nextNeed.Length);
    }

    public void UIInfoRefresh()
    {
        int c = showChapterNum;
        totalStarNum = PanelStars.Count(sceneRecord.scenesState, levelExists);
        if (showStarNumText is not null) showStarNumText.text = "累计星数：" + (Loading ? "…" : totalStarNum.ToString(CultureInfo.InvariantCulture));
        if (showChapterNumText is not null) showChapterNumText.text = "第" + c + "章";
        if (!Cleared(KeyLevel(c)))
        {
            nextButton?.SetActive(false);
        }
        else
        {
            nextButton?.SetActive(true);
            if (WayOpen(c)) SetRequirement(null);
            else SetRequirement(c < 7 ? "需要" + Need(c) + "星" : "敬请期待！");
        }
        preButton?.SetActive(c != 1);
    }

    private void SetRequirement(string? line)
    {
        if (nextButtonText is null) return;
        nextButtonText.gameObject.SetActive(line is not null);
        if (line is not null) nextButtonText.text = line;
    }

    public void NextChapter()
    {
        int c = showChapterNum;
        if (c >= 7)
        {
            VigourRules.ShowTips(tips, "敬请期待后续版本！");
            return;
        }
        if (WayOpen(c))
        {
            showChapterNum = c + 1;
            _turned = true;
            Page(c + 1)?.SetActive(true);
            StartCoroutine(turnRight());
            UIInfoRefresh();
            // A page reached before any of its levels is cleared has just opened for this player.
            if (FirstLevelOf(c + 1) is int first && !Cleared(first)) Juice.ChapterCelebration.Play(c + 1);
            return;
        }
        nextChapterTips?.SetActive(true);
    }

    public void PreChapter()
    {
        int c = showChapterNum;
        if (c <= 1) return;
        showChapterNum = c - 1;
        _turned = true;
        Page(c - 1)?.SetActive(true);
        StartCoroutine(turnLeft());
        UIInfoRefresh();
    }

    public IEnumerator turnRight() => Slide(-SlideStep, () => showChapterNum - 1);

    public IEnumerator turnLeft() => Slide(SlideStep, () => showChapterNum + 1);

    /// <summary>Twenty frames of one step each, then the page left behind goes to sleep.</summary>
    private IEnumerator Slide(float step, Func<int> pageLeft)
    {
        for (int i = 0; i < SlideFrames; i++)
        {
            if (chapterPanel != null) chapterPanel.transform.localPosition += new Vector3(step, 0, 0);
            yield return null;
        }
        Page(pageLeft())?.SetActive(false);
    }

    public void AddVigour()
    {
        if (!GameData.RecordsReadyOrSay(tips)) return;   // a reward paid into first-run values would be overwritten
        // The score-mode continue offer may have left the reward on shots; this button always pays vigour.
        TapTapADN.SetRewardAdType(1);
        if (!TapTapADN.PlayRewardAD()) VigourRules.ShowTips(tips, TapTapADN.VideoNotReadyText);
    }

    public void InfiniteVigour()
    {
        if (!GameData.RecordsReadyOrSay(tips)) return;
        if (VigourRules.BuyInfinite(playerData, tips, NoCoinsText)) UIInfoRefresh();
    }

    // ---- the page table ----------------------------------------------------------------------------

    public bool WayOpen(int c) => totalStarNum >= Need(c) || (c >= 1 && c <= playerData.unclockChapter.Length && playerData.unclockChapter[c - 1]);

    public int Need(int c) => c >= 1 && c <= nextNeed.Length ? nextNeed[c - 1] : int.MaxValue;

    /// <summary>The first level of page c: the one after the previous page's key level.</summary>
    private int? FirstLevelOf(int c) => c == 1 ? 1 : c >= 2 && c - 1 <= nextButtonPreScene.Length ? nextButtonPreScene[c - 2] + 1 : null;

    private int KeyLevel(int c) => c >= 1 && c <= nextButtonPreScene.Length ? nextButtonPreScene[c - 1] : 0;

    private bool Cleared(int level)
    {
        var s = sceneRecord.scenesState;
        return level >= 1 && level <= s.Length && s[level - 1] >= 1 && levelExists(level);
    }

    private GameObject? Page(int c) => c >= 1 && c <= chapterPages.Length ? chapterPages[c - 1] : null;
}
