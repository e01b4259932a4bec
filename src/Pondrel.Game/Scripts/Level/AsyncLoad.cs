using System.Collections;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The buttons of a level's end panels. Once the panel shows, the menu scene loads in the background and
/// waits, so going back is instant; restarting and the next level cost one vigour point like a level
/// button; the vigour panel offers a video or infinite vigour.
/// </summary>
public sealed class AsyncLoad : Behaviour
{
    public AsyncOperation? async;
    public ResultUILogic? resultUILogic;
    public PlayerData playerData = GameAssets.PlayerData;
    public GameObject? vigourTips;
    public Text? tips;
    public bool isBallScene;
    /// <summary>The cleared panel's next-level button; hidden when there is no next level.</summary>
    public GameObject? nextButton;

    private int SceneId => resultUILogic != null ? resultUILogic.sceneId : 0;
    private string NextScene => "Scene" + (SceneId + 1);

    protected override void Start()
    {
        StartCoroutine(LoadScene());
        TapTapADN.LoadBannerAd();
        if (nextButton != null) nextButton.SetActive(!isBallScene && Runtime.Current.Scenes.Exists(NextScene));
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        async = SceneManager.LoadSceneAsync("Start");
        async.allowSceneActivation = false;
    }

    public void LoadStart()
    {
        if (isBallScene) GameData.SetWhichPanel(0);
        else GameData.setPageNum(SceneId);
        if (async is null)
        {
            // Pressed in the very frame the panel appeared: load the menu the ordinary way.
            StopAllCoroutines();
            SceneManager.LoadScene("Start");
            return;
        }
        async.allowSceneActivation = true;
    }

    public void Resart()
    {
        // Another score run costs what entering score mode costs.
        int cost = isBallScene ? StartPanel.ScoreModeVigour : 1;
        if (!VigourRules.TrySpend(playerData, cost))
        {
            vigourTips?.SetActive(true);
            return;
        }
        StopAllCoroutines();
        GameData.CommitToServer();
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Enters the level after this one, for one vigour point like its level button.</summary>
    public void NextLevel()
    {
        var states = resultUILogic != null ? resultUILogic.sceneRecord.scenesState : GameAssets.SceneRecord.scenesState;
        int next = SceneId + 1;
        if (!Runtime.Current.Scenes.Exists(NextScene) || next > states.Length || states[next - 1] < 0) return;
        if (!VigourRules.CanSpend(playerData, 1))
        {
            vigourTips?.SetActive(true);
            return;
        }
        if (next >= ChooseBullet.FirstLevel)
        {
            // Its items are chosen first: the menu opens on its page with the choice, which takes the vigour.
            MainUIManager.chooseFor = next;
            GameData.SetWhichPanel(1);
            GameData.setPageNum(next);
            LoadStart();
            return;
        }
        StopAllCoroutines();
        VigourRules.TrySpend(playerData, 1);   // allowed: checked above
        GameData.CommitToServer();
        SceneManager.LoadScene(NextScene);
    }

    public void AddVigour()
    {
        if (!TapTapADN.PlayRewardAD()) VigourRules.ShowTips(tips, TapTapADN.VideoNotReadyText);
    }

    public void InfiniteVigour() => VigourRules.BuyInfinite(playerData, tips);
}
