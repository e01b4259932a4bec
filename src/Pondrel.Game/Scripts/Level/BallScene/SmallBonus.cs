/*
 * Turns a bullet's hit into one random bonus and shows its text on the canvas. OnTriggerEnter
 * makes one draw and passes it to Apply, which picks the outcome, carries it out and returns the
 * message. Bullet and bounce bonuses go to the running level through ShootManager's static
 * methods, while balloon groups and stars are changed directly. The box then hides itself and puts
 * the medals back, and Medal shows the box again once the last medal is hit.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The gift box: one random outcome per hit (bullets, a bullet upgrade, more or fewer balloons per
/// refresh, a lit star), then the medals come back and the box hides.
/// </summary>
public sealed class SmallBonus : Behaviour
{
    public const int MaxLevel = 5;

    public int bulletLv;
    public float randomvalue;
    public Prefab? smallBonusTips;
    public GameObject? mainCanvas;
    public Text? bulletLvText;
    public Star? star1, star2, star3;
    public GameObject? medal1, medal2, medal3;
    public GameObject? bonusGroup1, bonusGroup2;
    public GameObject? largeBonusArea;

    private const string Bullets = "真幸运！子弹数+5！";
    private const string MoreBalloons = "真幸运！每次刷新可获得更多气球！";
    private const string FewerBalloons = "真遗憾...每次刷新的气球减少了...";

    /// <summary>The level label's colour and text by the level reached.</summary>
    public static (Color colour, string text) LevelLook(int level) => level switch
    {
        2 => (Color.FromBytes(100, 246, 6), "LV.2"),
        3 => (Color.FromBytes(10, 23, 234), "LV.3"),
        4 => (Color.FromBytes(222, 239, 20), "LV.4"),
        _ => (Color.FromBytes(238, 74, 19), "MAX"),
    };

    protected override void Awake() => bulletLv = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet")) return;
        float r = Random.value;
        randomvalue = r;
        Text? message = null;
        if (smallBonusTips is not null && mainCanvas != null)
            message = Instantiate(smallBonusTips, mainCanvas.transform).GetComponentInChildren<Text>();
        string text = Apply(r);
        if (message is not null) message.text = text;
        foreach (var m in new[] { medal1, medal2, medal3 }) m?.SetActive(true);
        gameObject.SetActive(false);
    }

    // The thresholds are compared in double precision against the single-precision draw.
    private string Apply(float r)
    {
        if (r < 0.2) return AddBullets();
        if (r < 0.4)
        {
            // At the cap the upgrade turns into five bullets, so the level never passes MaxLevel
            // here.
            if (bulletLv >= MaxLevel) return AddBullets();
            ShootManager.AddExtraBounceTimes(2);
            // Raised before LevelLook is asked, so the label shows the new level: 1 becomes 2 and
            // reads LV.2, 4 becomes 5 and reads MAX.
            bulletLv++;
            if (bulletLvText is not null) (bulletLvText.color, bulletLvText.text) = LevelLook(bulletLv);
            return "真幸运！子弹数升级！反弹次数+2";
        }
        // A second draw decides between the balloon outcomes, as r is already known to lie between
        // 0.4 and 0.8.
        if (r < 0.8) return Balloons(Random.value);
        // Stars count only while the large bonus area is open; until then this top fifth of the
        // draws gives bullets too.
        if (largeBonusArea == null || !largeBonusArea.activeSelf) return AddBullets();
        // Takes the first unlit star in order; star3 is the fallback and is not tested.
        var star = star1 is { starStatus: false } ? star1 : star2 is { starStatus: false } ? star2 : star3;
        if (star is not null) star.starStatus = true;
        return "真幸运！点亮一颗星！";
    }

    private static string AddBullets()
    {
        ShootManager.AddBulletNum(5);
        return Bullets;
    }

    private string Balloons(float r2)
    {
        bool on1 = bonusGroup1 != null && bonusGroup1.activeSelf;
        bool on2 = bonusGroup2 != null && bonusGroup2.activeSelf;
        if (r2 < 0.5)
        {
            if (!on1) { bonusGroup1?.SetActive(true); return MoreBalloons; }
            if (on2) { bonusGroup2!.SetActive(false); return FewerBalloons; }
            bonusGroup2?.SetActive(true);
            return MoreBalloons;
        }
        if (on2) { bonusGroup2!.SetActive(false); return FewerBalloons; }
        bonusGroup1?.SetActive(true);
        return MoreBalloons;
    }
}
