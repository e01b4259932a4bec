using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The item choice before a level: two of the four items, kept in the order chosen (a third drops the
/// oldest), then one vigour point to enter.
/// </summary>
public sealed class ChooseBullet : Behaviour
{
    /// <summary>Levels from this one on ask for two items before they start.</summary>
    public const int FirstLevel = 21;

    public GameObject? chooseBulletPanel;
    public int sceneNum;
    /// <summary>Entry i−1 is the control of item i.</summary>
    public List<Toggle> toggleList = new();
    public Text? tips;
    public PlayerData playerData = GameAssets.PlayerData;
    public GameObject? vigourTips;

    protected override void OnEnable()
    {
        GameData.SetChoose1(0);
        GameData.SetChoose2(0);
        foreach (var t in toggleList) t.isOn = false;
    }

    public void ToggleChanged(int bulletId)
    {
        var control = Control(bulletId);
        if (control is null) return;
        int first = GameData.GetChoose1(), second = GameData.GetChoose2();
        if (control.isOn)
        {
            if (first == bulletId || second == bulletId) return;
            if (first == 0) GameData.SetChoose1(bulletId);
            else if (second == 0) GameData.SetChoose2(bulletId);
            else
            {
                GameData.SetChoose1(second);
                GameData.SetChoose2(bulletId);
                // Switching the oldest off comes back here and finds it no longer chosen.
                var oldest = Control(first);
                if (oldest is not null) oldest.isOn = false;
            }
        }
        else if (bulletId == first)
        {
            GameData.SetChoose1(second);
            GameData.SetChoose2(0);
        }
        else if (bulletId == second)
        {
            GameData.SetChoose2(0);
        }
    }

    public void Close() => chooseBulletPanel?.SetActive(false);

    public void EnterGame()
    {
        if (!GameData.RecordsReady) return;   // no level before the account's records are in
        if (GameData.GetChoose2() == 0)
        {
            VigourRules.ShowTips(tips, "需要选择2种道具进入");
            return;
        }
        if (VigourRules.TrySpend(playerData, 1))
        {
            // No commit here: the point reaches the server with the level's own commit at its end.
            SceneManager.LoadScene("Scene" + sceneNum);
            return;
        }
        vigourTips?.SetActive(true);
        gameObject.SetActive(false);
    }

    private Toggle? Control(int bulletId) => bulletId >= 1 && bulletId <= toggleList.Count ? toggleList[bulletId - 1] : null;
}
