/*
 * Checks the small bonus: three medals reveal a gift box, and hitting the box draws bullets, a
 * bullet upgrade, a change of balloon groups or a lit star. It also covers the level label, the
 * message copies and the gate that refills balloon places. Tests queue the draws with Force and
 * then use Touch, which holds a ball on an object for a few frames so that its trigger fires. Each
 * outcome hides the box and brings the medals back, so a test that wants another draw must switch
 * the box on again.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests.ScoreMode;

public class SmallBonusTests
{
    /// <summary>
    /// The exact texts the player sees. The bullet message also belongs to the two fallbacks: an
    /// upgrade at level 5 and a star while the bonus area is closed.
    /// </summary>
    private const string Bullets = "真幸运！子弹数+5！";
    private const string Upgrade = "真幸运！子弹数升级！反弹次数+2";
    private const string More = "真幸运！每次刷新可获得更多气球！";
    private const string Fewer = "真遗憾...每次刷新的气球减少了...";
    private const string StarLit = "真幸运！点亮一颗星！";

    [Fact]
    public void The_third_medal_reveals_the_gift_box_and_the_first_two_reveal_nothing()
    {
        using var g = ScoreKit.Open();
        var gift = g.Named("GiftBox");
        var label = g.Named("MedalTips");
        // Taken in the order 1, 3, 2, so the box must depend on how many medals are gone and not
        // on which one was last.
        g.Touch(g.Named("Medal1"));
        g.Touch(g.Named("Medal3"));
        Assert.False(g.Named("Medal1").activeSelf);
        Assert.False(gift.activeSelf);
        Assert.False(label.activeSelf);
        g.Touch(g.Named("Medal2"));
        Assert.False(g.Named("Medal2").activeSelf);
        Assert.True(gift.activeSelf);
        Assert.Equal("集齐勋章，发现礼包！", label.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// One gift-box outcome from fixed draws: the level before, which balloon groups are on, whether the
    /// bonus area is open and how many stars are lit; then bullets and bounces added, the level, the groups
    /// and the lit stars after, and the message.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1, false, false, true, 0, 5, 0, 1, false, false, 0, Bullets)]
    [InlineData(0.1999f, 0f, 1, false, false, true, 0, 5, 0, 1, false, false, 0, Bullets)]
    [InlineData(0.2f, 0f, 1, false, false, true, 0, 0, 2, 2, false, false, 0, Upgrade)]
    [InlineData(0.3999f, 0f, 4, false, false, true, 0, 0, 2, 5, false, false, 0, Upgrade)]
    [InlineData(0.3f, 0f, 5, false, false, true, 0, 5, 0, 5, false, false, 0, Bullets)]
    [InlineData(0.4f, 0.2f, 1, false, false, true, 0, 0, 0, 1, true, false, 0, More)]
    [InlineData(0.5f, 0.4999f, 1, true, true, true, 0, 0, 0, 1, true, false, 0, Fewer)]
    [InlineData(0.6f, 0f, 1, true, false, true, 0, 0, 0, 1, true, true, 0, More)]
    [InlineData(0.7f, 0.5f, 1, true, true, true, 0, 0, 0, 1, true, false, 0, Fewer)]
    [InlineData(0.7999f, 0.9f, 1, false, false, true, 0, 0, 0, 1, true, false, 0, More)]
    [InlineData(0.7f, 1f, 1, true, false, true, 0, 0, 0, 1, true, false, 0, More)]
    [InlineData(0.8f, 0f, 1, false, false, true, 0, 0, 0, 1, false, false, 1, StarLit)]
    [InlineData(0.9f, 0f, 1, false, false, true, 1, 0, 0, 1, false, false, 2, StarLit)]
    [InlineData(1f, 0f, 1, false, false, true, 3, 0, 0, 1, false, false, 3, StarLit)]
    [InlineData(0.9f, 0f, 1, false, false, false, 0, 5, 0, 1, false, false, 0, Bullets)]
    public void Every_gift_box_outcome(float r, float r2, int levelBefore, bool group1, bool group2, bool areaOpen, int litBefore,
        int bullets, int bounces, int levelAfter, bool group1After, bool group2After, int litAfter, string message)
    {
        // The first draw picks the outcome: below 0.2 five bullets, below 0.4 an upgrade, below
        // 0.8 the balloon groups, and from 0.8 up to and including 1 a star. In the group range,
        // group 1 comes on when both are off and group 2 goes off when both are on. With only
        // group 1 on, a second draw of 0 adds group 2. An upgrade adds two bounces and one level,
        // up to 5. With three stars already lit the count stays at 3.
        using var g = ScoreKit.Open();
        var s = ShootManager.instance!;
        var gift = g.Find<SmallBonus>();
        var bonus = g.Find<LargeBonus>();
        // Stars lit beforehand stand for the large bonus's wait, when it starts nothing new.
        bonus.bonusCD = false;
        var stars = new[] { gift.star1!, gift.star2!, gift.star3! };
        for (int i = 0; i < litBefore; i++) stars[i].starStatus = true;
        gift.bonusGroup1!.SetActive(group1);
        gift.bonusGroup2!.SetActive(group2);
        // Swapping the two objects is how the test closes the area, and a star draw of 0.9 then
        // gives bullets instead.
        if (!areaOpen) { bonus.openArea!.SetActive(false); bonus.closeArea!.SetActive(true); }
        // Hidden first, as they are when the box appears in play, so the last check shows that the
        // outcome brings them back.
        foreach (var m in new[] { gift.medal1!, gift.medal2!, gift.medal3! }) m.SetActive(false);
        gift.gameObject.SetActive(true);
        g.Frames(1);
        // Written after the box has been active for a frame, so nothing it sets up when it first
        // wakes can overwrite the level.
        gift.bulletLv = levelBefore;
        // The table's starting values are not assumed: the checks compare against these, so a row
        // holds only what the outcome adds.
        int bulletsBefore = s.bulletAvailable, bouncesBefore = s.extraBounceTimes;

        // The box keeps the first value in randomvalue, while the second serves the balloon-group
        // range.
        g.Force(r, r2);
        g.Touch(gift.gameObject);

        Assert.Equal(r, gift.randomvalue);
        Assert.Equal(bulletsBefore + bullets, s.bulletAvailable);
        Assert.Equal("剩余子弹数：" + s.bulletAvailable, s.TextbulletAvailable!.text);
        Assert.Equal(bouncesBefore + bounces, s.extraBounceTimes);
        Assert.Equal(levelAfter, gift.bulletLv);
        Assert.Equal(group1After, gift.bonusGroup1.activeSelf);
        Assert.Equal(group2After, gift.bonusGroup2.activeSelf);
        // Only the number is checked, so the choice of which star lights next is left open.
        Assert.Equal(litAfter, stars.Count(x => x.starStatus));
        // The message is a copy placed under the main canvas, found by its name. Exactly one must
        // exist, so an outcome that showed two messages would fail.
        var copy = gift.mainCanvas!.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == "SmallBonusTips").ToList();
        Assert.Equal(message, Assert.Single(copy).text);
        // Every outcome brings the medals back and hides the box.
        Assert.False(gift.gameObject.activeSelf);
        Assert.True(gift.medal1!.activeSelf && gift.medal2!.activeSelf && gift.medal3!.activeSelf);
    }

    [Fact]
    public void Upgrades_recolour_the_level_label_up_to_max_and_add_eight_bounces_that_new_balls_keep()
    {
        using var g = ScoreKit.Open();
        var gift = g.Find<SmallBonus>();
        var label = gift.bulletLvText!;
        Assert.Equal("LV.1", label.text);
        // The four looks are levels 2 to 5, the last of which reads MAX instead of a number.
        var looks = new (string text, Color colour)[]
        {
            ("LV.2", Color.FromBytes(100, 246, 6)), ("LV.3", Color.FromBytes(10, 23, 234)),
            ("LV.4", Color.FromBytes(222, 239, 20)), ("MAX", Color.FromBytes(238, 74, 19)),
        };
        foreach (var (text, colour) in looks)
        {
            // The previous hit hid the box, so it has to be switched on before it can be touched
            // again.
            gift.gameObject.SetActive(true);
            // 0.3 lies in the upgrade range, and the level is below 5 at each of the four hits, so
            // none of them falls back to bullets.
            g.Force(0.3f);
            g.Touch(gift.gameObject);
            Assert.Equal(text, label.text);
            Assert.Equal(colour, label.color);
        }
        // Four upgrades at two bounces each.
        Assert.Equal(8, ShootManager.instance!.extraBounceTimes);
        var ball = EngineObject.Instantiate(Content.Prefabs.Ball);
        // Read straight after creation with no frame between, so the ball must take over the extra
        // bounces as it is made.
        Assert.Equal(8, ball.GetComponent<BallManager>()!.extraBounceTimes);
    }

    [Fact]
    public void The_message_copies_remove_themselves_when_shown()
    {
        using var g = ScoreKit.Open();
        var gift = g.Find<SmallBonus>();
        gift.gameObject.SetActive(true);
        // Draws bullets, the outcome that changes least besides the message.
        g.Force(0.1f);
        g.Touch(gift.gameObject);
        Assert.Single(gift.mainCanvas!.GetComponentsInChildren<Text>(), t => t.gameObject.name == "SmallBonusTips");
        g.Frames(180);
        // Passing true includes inactive objects: after three seconds the copy must be gone and
        // not merely hidden.
        Assert.DoesNotContain(gift.mainCanvas!.GetComponentsInChildren<Text>(true), t => t.gameObject.name == "SmallBonusTips");
    }

    [Fact]
    public void The_gate_fills_only_empty_places_and_places_of_groups_show_once_their_group_is_on()
    {
        using var g = ScoreKit.Open();
        var refresh = g.Find<RefreshBalloon>();
        var gift = g.Find<SmallBonus>();
        var places = refresh.balloonGroup;
        // Holds for the places of switched-off groups too: they have their balloon from the start,
        // it just cannot be seen.
        Assert.All(places, p => Assert.Equal(1, p.transform.childCount));
        // activeInHierarchy is false for a balloon whose group is off, so this counts only what
        // the player can see.
        int Visible() => places.Count(p => p.transform.childCount > 0 && p.transform.GetChild(0).gameObject.activeInHierarchy);
        int visibleAtStart = Visible();

        // With each place full the gate must add nothing, or a place would end up with two
        // balloons.
        g.Touch(g.Named("RefreshGate"));
        Assert.All(places, p => Assert.Equal(1, p.transform.childCount));

        // Four popped (removed) balloons: exactly four new ones, one in each emptied place.
        var emptied = new[] { places[0], places[3], places[7], places[12] };
        foreach (var p in emptied) EngineObject.Destroy(p.transform.GetChild(0).gameObject);
        // Lets the removals take effect, so that the gate finds these four places empty.
        g.Frames(1);
        var kept = places.Except(emptied).Select(p => p.transform.GetChild(0).gameObject).ToList();
        g.Touch(g.Named("RefreshGate"));
        Assert.All(places, p => Assert.Equal(1, p.transform.childCount));
        // The old balloons must be the same living objects. Counting children alone would miss a
        // gate that replaced them.
        Assert.All(kept, k => Assert.True(k.IsAlive));

        gift.bonusGroup1!.SetActive(true);
        gift.bonusGroup2!.SetActive(true);
        g.Frames(1);
        // The two groups together hold eight of the places. The refilled balloons stand where the
        // removed ones were, so they do not change the sum.
        Assert.Equal(visibleAtStart + 8, Visible());
    }
}
