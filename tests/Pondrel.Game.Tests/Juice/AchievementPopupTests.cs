using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests.Juice;

/// <summary>Pop-ups of achievements unlocked together are each seen, one after the other, for seconds on end.</summary>
public class AchievementPopupTests
{
    private static List<Achievement> Popups(GameFixture g) => g.Runtime.Scenes.AllObjects()
        .Select(o => o.GetComponent<Achievement>()).Where(a => a is not null).Select(a => a!).ToList();

    /// <summary>The pop-up showing now (slid in and not faded), by its achievement's name.</summary>
    private static string? Showing(GameFixture g) => Popups(g)
        .Where(a => a.GetComponent<CanvasGroup>()!.alpha > 0.95f && a.GetComponent<RectTransform>()!.anchoredPosition.Y < -300)
        .Select(a => a.name!.text).SingleOrDefault();

    [Fact]
    public void Two_unlocks_at_once_show_one_pop_up_and_then_the_other_each_for_several_seconds()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        var names = GameData.instance!.achievementList.name;
        g.Runtime.Audio.Drain();
        GameData.UnLockAchievement(0);
        GameData.UnLockAchievement(1);
        Assert.Equal(2, Popups(g).Count);

        g.RunUntil(() => false, 1f);
        Assert.Equal(names[0], Showing(g));
        g.RunUntil(() => false, 3f);   // 4 s after the unlocks: still the first
        Assert.Equal(names[0], Showing(g));
        g.RunUntil(() => false, 2f);   // 6 s: the second has slid in
        Assert.Equal(names[1], Showing(g));
        g.RunUntil(() => false, 2f);   // 8 s: and is still there
        Assert.Equal(names[1], Showing(g));
        Assert.Equal(2, g.Runtime.Audio.Drain().Count(r => r.Name == "unlock"));
        g.RunUntil(() => false, 2f);
        Assert.Empty(Popups(g));
    }
}
