using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The start panel: level mode or score mode (locked below 15 panel stars, 5 vigour an entry), the news
/// line and the link to the game's store page.
/// </summary>
public sealed class StartPanel : Behaviour
{
    public const int ScoreModeStars = 15;
    public const int ScoreModeVigour = 5;
    public const string ScoreScene = "BallScene";

    public GameObject? dungenPanel;
    public GameObject? dungenShowInfo;
    public PlayerData playerData = GameAssets.PlayerData;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public GameObject? lockPic;
    public GameObject? lockTips;
    public int totalStarNum;
    public GameObject? tips;
    /// <summary>Said when the desktop has no browser to open the store page with.</summary>
    public GameObject? linkTips;
    public GameObject? vigourTips;
    public Text? newsText;

    public Func<int, bool> levelExists = PanelStars.LevelExists;

    private string _newsShown = "";

    protected override void Update()
    {
        RefreshUI();
        // The news lookup answers some time after the menu opens; show the line the moment it does.
        if (!ReferenceEquals(_newsShown, GameData.GetNewsText()))
        {
            _newsShown = GameData.GetNewsText();
            RefreshNews();
        }
    }

    public void RefreshUI()
    {
        totalStarNum = PanelStars.Count(sceneRecord.scenesState, levelExists);
        // While the records load the star count is a first-run one: no lock is shown on its account.
        bool loading = GameData.instance is { } hub && hub.Records != RecordsState.Loaded;
        bool locked = !loading && totalStarNum < ScoreModeStars;
        if (lockPic != null && lockPic.activeSelf != locked) lockPic.SetActive(locked);
        if (lockTips != null && lockTips.activeSelf != locked) lockTips.SetActive(locked);
    }

    public void ToDungenMode()
    {
        GameData.SetWhichPanel(1);
        dungenPanel?.SetActive(true);
        dungenShowInfo?.SetActive(true);
        gameObject.SetActive(false);
    }

    public void ToScoreMode()
    {
        if (!GameData.RecordsReadyOrSay()) return;   // no run before the account's records are in
        // Counted now, not at the last frame: a star that arrived this frame already counts.
        RefreshUI();
        if (totalStarNum < ScoreModeStars)
        {
            Restart(tips);
            return;
        }
        if (!VigourRules.TrySpend(playerData, ScoreModeVigour))
        {
            vigourTips?.SetActive(true);
            return;
        }
        GameData.CommitToServer();
        SceneManager.LoadScene(ScoreScene);
    }

    public void RefreshNews()
    {
        var news = GameData.GetNewsText();
        if (newsText is not null && news != "") newsText.text = news;
    }

    /// <summary>Opens the store page, a setting of the build; only ever an absolute web address.</summary>
    public void TapTapSignGift()
    {
        var link = GameSettings.Current.StoreLink;
        if (!IsWebAddress(link))
        {
            Debug.LogError("商店链接不是网址，未打开");
            return;
        }
        if (!Application.OpenURL(link)) Restart(linkTips);
    }

    public static bool IsWebAddress(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    private static void Restart(GameObject? label)
    {
        if (label is null) return;
        label.SetActive(false);
        label.SetActive(true);
    }
}
