using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>Which panel the menu opens on: the start panel, or the level panel after a level.</summary>
public sealed class MainCanvas : Behaviour
{
    public GameObject? startPanel;
    public GameObject? showInfoPanel;
    public GameObject? dungenPanel;

    protected override void Start()
    {
        bool levels = GameData.GetWhichPanel() == 1;
        startPanel?.SetActive(!levels);
        showInfoPanel?.SetActive(levels);
        dungenPanel?.SetActive(levels);
        TapTapADN.LoadBannerAd();
    }

    public void ReturnToStartPanel()
    {
        startPanel?.SetActive(true);
        GameData.SetWhichPanel(0);
        showInfoPanel?.SetActive(false);
        dungenPanel?.SetActive(false);
    }
}
