using Pondrel.Engine;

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

    protected override void Start()
    {
        if (star1 is not null) star1.sprite = hasStar;
        int s = sceneId >= 1 && sceneId <= sceneRecord.scenesState.Length ? sceneRecord.scenesState[sceneId - 1] : 0;
        if (star2 is not null) star2.sprite = s >= 2 && s <= 3 ? hasStar : noStar;
        if (star3 is not null) star3.sprite = s == 3 ? hasStar : noStar;
        Debug.Log("要加载Banner广告了！");
        TapTapADN.PlayBannerAd();
    }

    protected override void Update() => VigourText.Show(vigourNum, playerData);
}

/// <summary>The level-failed panel: shows the vigour and the banner.</summary>
public sealed class FailUILogic : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? vigourNum;

    protected override void Start() => TapTapADN.PlayBannerAd();

    protected override void Update() => VigourText.Show(vigourNum, playerData);
}

internal static class VigourText
{
    public static void Show(Text? label, PlayerData data)
    {
        if (label is null) return;
        label.text = data.isInfiniteVigour ? "MAX" : data.vigour.ToString();
    }
}
