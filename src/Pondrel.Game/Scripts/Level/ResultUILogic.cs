using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The level-cleared panel: shows the best rating ever reached for the level, the vigour and the banner.</summary>
public sealed class ResultUILogic : Behaviour
{
    public Image? star1, star2, star3;
    public Sprite? hasStar, noStar;
    public int sceneId;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? vigourNum;
    /// <summary>The "看视频 +10" offer beside the vigour.</summary>
    public GameObject? videoButton;

    protected override void Start()
    {
        if (star1 is not null) star1.sprite = hasStar;
        int s = sceneId >= 1 && sceneId <= sceneRecord.scenesState.Length ? sceneRecord.scenesState[sceneId - 1] : 0;
        if (star2 is not null) star2.sprite = s >= 2 && s <= 3 ? hasStar : noStar;
        if (star3 is not null) star3.sprite = s == 3 ? hasStar : noStar;
        Debug.Log("要加载Banner广告了！");
        TapTapADN.PlayBannerAd();
    }

    protected override void Update() => VigourText.Show(vigourNum, playerData, videoButton);
}
