using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The level-failed panel: shows the vigour and the banner.</summary>
public sealed class FailUILogic : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? vigourNum;
    /// <summary>The "看视频 +10" offer beside the vigour.</summary>
    public GameObject? videoButton;

    protected override void Start() => TapTapADN.PlayBannerAd();

    protected override void Update() => VigourText.Show(vigourNum, playerData, videoButton);
}
