using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>A level button on a chapter page: lock state, stars, and entry for one vigour point.</summary>
public sealed class SceneButtonShow : Behaviour
{
    public int sceneNum;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public Image? star1, star2, star3;
    public Sprite? hasStar, noStar;
    public GameObject? unlockPanel;
    public GameObject? lockedPanel;
    public GameObject? chooseBulletPanel;
    public Text? sceneName;
    public PlayerData playerData = GameAssets.PlayerData;
    public GameObject? vigourTips;

    private int? _shown;

    protected override void Start() => Show(State);

    // A page shown again after a slide shows the records as they are now.
    protected override void OnEnable() { if (_shown is not null) Show(State); }

    // The records of a returning player arrive from the server after the menu has opened; the button
    // follows them instead of keeping what it read first.
    protected override void Update()
    {
        int s = State;
        if (s != _shown) Show(s);
    }

    /// <summary>Shown while the records load: neither locked nor starred, since the first-run grid would be a lie.</summary>
    private const int Loading = int.MinValue;

    private int State => GameData.instance is { } hub && hub.Records != RecordsState.Loaded ? Loading
        : sceneNum >= 1 && sceneNum <= sceneRecord.scenesState.Length ? sceneRecord.scenesState[sceneNum - 1] : -1;

    private void Show(int s)
    {
        _shown = s;
        foreach (var star in new[] { star1, star2, star3 })
            if (star is not null && star.gameObject.activeSelf != (s != Loading)) star.gameObject.SetActive(s != Loading);
        if (s == -1)
        {
            lockedPanel?.SetActive(true);
            unlockPanel?.SetActive(false);
            return;
        }
        lockedPanel?.SetActive(false);
        unlockPanel?.SetActive(true);
        if (sceneName is not null) sceneName.text = "第" + sceneNum + "关";
        if (star1 is not null) star1.sprite = s >= 1 ? hasStar : noStar;
        if (star2 is not null) star2.sprite = s >= 2 ? hasStar : noStar;
        if (star3 is not null) star3.sprite = s >= 3 ? hasStar : noStar;
    }

    /// <summary>The page's message line, where a press while the records load says why nothing happens.</summary>
    private static Text? PageTips => MainUIManager.instance != null ? MainUIManager.instance.tips : null;

    public void enterGame()
    {
        if (!GameData.RecordsReadyOrSay(PageTips)) return;   // no level before the account's records are in
        if (unlockPanel == null || !unlockPanel.activeSelf) return;
        if (!VigourRules.TrySpend(playerData, 1))
        {
            vigourTips?.SetActive(true);
            return;
        }
        GameData.CommitToServer();
        SceneManager.LoadScene("Scene" + sceneNum);
    }

    /// <summary>A level with an item choice: the panel takes the items and the vigour point, then enters.</summary>
    public void ChooseBullet()
    {
        if (!GameData.RecordsReadyOrSay(PageTips)) return;   // no level before the account's records are in
        if (unlockPanel == null || !unlockPanel.activeSelf || chooseBulletPanel == null) return;
        var panel = chooseBulletPanel.GetComponent<ChooseBullet>();
        if (panel is not null) panel.sceneNum = sceneNum;
        // Shown afresh, so the panel clears the last choice even when it was left open.
        chooseBulletPanel.SetActive(false);
        chooseBulletPanel.SetActive(true);
    }
}
