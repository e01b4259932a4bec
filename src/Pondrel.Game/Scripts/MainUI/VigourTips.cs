using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The vigour panel: coins, vigour (or MAX), the infinite-vigour control usable only with more than 3000
/// coins, and a rewarded video. It refreshes while shown, so a video watched from it shows at once.
/// </summary>
public sealed class VigourTips : Behaviour
{
    public GameObject? buttonOn;
    public GameObject? buttonOff;
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? coinNum;
    public Text? vigourNum;
    public Text? title;
    public GameObject? videoButton;

    public const string ShortTitle = "体力不足", FullTitle = "体力";

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool can = VigourRules.CanBuyInfinite(playerData);
        if (buttonOn != null && buttonOn.activeSelf != can) buttonOn.SetActive(can);
        if (buttonOff != null && buttonOff.activeSelf == can) buttonOff.SetActive(!can);
        if (coinNum is not null) coinNum.text = playerData.diamond.ToString();
        VigourText.Show(vigourNum, playerData, videoButton);
        // Opened because vigour ran out; once a video or a purchase filled it, it says so no longer.
        if (title is not null) title.text = VigourRules.CanSpend(playerData, 1) ? FullTitle : ShortTitle;
    }
}
