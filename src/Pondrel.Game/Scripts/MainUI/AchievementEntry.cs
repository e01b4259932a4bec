using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>One row of the achievement list: title, condition, the locked cover and the first three-star item pair.</summary>
public sealed class AchievementEntry : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public AchievementList achievementList = GameAssets.Achievements;
    public GameObject? unlockObject;
    public Text? achivenmentName;
    public Text? desc;
    public GameObject? record;
    public Image? recordImage1;
    public Image? recordImage2;
    public Sprite? ball, dart, cake, bomb;

    public void SetInfo(int num)
    {
        var done = playerData.isFinishAchievement;
        if (num >= 0 && num < done.Length && done[num]) unlockObject?.SetActive(false);
        if (achivenmentName is not null) achivenmentName.text = At(achievementList.name, num);
        if (desc is not null) desc.text = "解锁条件：" + At(achievementList.desc, num);
    }

    /// <summary>Shows the pair stored as first × 10 + second; a digit that names no item leaves its picture as it was.</summary>
    public void SetRecord(int n)
    {
        record?.SetActive(true);
        Show(recordImage1, n / 10);
        Show(recordImage2, n % 10);
    }

    private void Show(Image? picture, int item)
    {
        var sprite = item switch { 1 => ball, 2 => dart, 3 => cake, 4 => bomb, _ => null };
        if (picture is null || sprite is null) return;
        picture.sprite = sprite;
        picture.enabled = true;
    }

    private static string At(string[] texts, int i) => i >= 0 && i < texts.Length ? texts[i] ?? "" : "";
}
