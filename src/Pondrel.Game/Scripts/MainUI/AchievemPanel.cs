using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The list of all 37 achievements, built when the panel is first shown, with the unlocked count in its title.</summary>
public sealed class AchievemPanel : Behaviour
{
    public const int Count = 37;

    public Prefab? achievementEntry;
    public GameObject? content;
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? title;

    private bool _built;

    // Unlocks happen only in levels and score mode, so the list built on the first showing stays current
    // for the whole visit of the menu. It waits for the account's records: a first-run list would show
    // every achievement locked.
    protected override void Start() => BuildOnceLoaded();

    protected override void Update()
    {
        if (!_built) BuildOnceLoaded();
    }

    private void BuildOnceLoaded()
    {
        if (GameData.instance is { } hub && hub.Records != RecordsState.Loaded)
        {
            if (title is not null) title.text = "成就  …/" + Count;
            return;
        }
        _built = true;
        int unlocked = 0;
        for (int num = 0; num < Count; num++)
        {
            var entry = NewEntry();
            entry?.SetInfo(num);
            int pair = PairOf(num);
            if (pair >= 1) entry?.SetRecord(pair);
            if (num < playerData.isFinishAchievement.Length && playerData.isFinishAchievement[num]) unlocked++;
        }
        if (title is not null) title.text = "成就  " + unlocked + "/" + Count;
    }

    private AchievementEntry? NewEntry()
    {
        if (achievementEntry is null || content == null) return null;
        return Instantiate(achievementEntry, content.transform).GetComponent<AchievementEntry>();
    }

    /// <summary>Achievements 6 to 32 belong to levels 21 to 47, 33 to level 49; the others have no item pair.</summary>
    private int PairOf(int num)
    {
        int index = num is >= 6 and <= 32 ? num - 6 : num == 33 ? 28 : -1;
        var pairs = playerData.useBullets;
        return index >= 0 && index < pairs.Length ? pairs[index] : 0;
    }
}
