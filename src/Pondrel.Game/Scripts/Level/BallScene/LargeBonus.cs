using System.Collections;
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The large bonus area: when its three stars are lit it draws one of four rewards (a ball rain from
/// two points, more balloons per refresh, 20 copy chances, a 20-second bonus scene). Above 300 points a
/// bonus may block the area with rocks, until the bomb in them is hit.
/// </summary>
public sealed class LargeBonus : Behaviour
{
    public const int RainSteps = 15, BonusSeconds = 20;
    public const float RainWait = 0.5f, DrawWait = 0.5f, CloseWait = 0.5f;

    public Star? star1, star2, star3;
    public float randomValue;
    public Transform? shootPoint1, shootPoint2;
    public Prefab? ball;
    public float forceParam;
    public bool bonusCD;
    public Text? largeBonusTips;
    public GameObject? bonusGroup1, bonusGroup2;
    public List<GameObject> normalObject = new();
    public Prefab? bonusObject;
    public Text? countDown;
    public GameObject? openArea;
    public GameObject? closeArea;
    public Text? bonusAreaChangeTips;
    public bool isBonusScene;
    public bool isCloseArea;

    protected override void Awake()
    {
        bonusCD = true;
        isBonusScene = false;
        isCloseArea = false;
    }

    private bool AllLit => star1 is { starStatus: true } && star2 is { starStatus: true } && star3 is { starStatus: true };

    protected override void Update()
    {
        if (!AllLit || !bonusCD) return;
        StartCoroutine(nameof(Bonus));
        // The draw tested is the last one: the new one is made inside Bonus, after its wait.
        if (randomValue < 0.5f && ShootManager.GetScoreInBallScene() > 300) StartCoroutine(nameof(CloseBonusArea));
        bonusCD = false;
    }

    private IEnumerator Bonus()
    {
        yield return new WaitForSeconds(DrawWait);
        foreach (var s in new[] { star1, star2, star3 }) if (s is not null) s.starStatus = false;
        bonusCD = true;
        float r = Random.value;
        randomValue = r;
        if (r < 0.25f) Rain();
        else if (r < 0.5f)
        {
            if (bonusGroup1 != null && !bonusGroup1.activeSelf) MoreBalloons(bonusGroup1);
            else if (bonusGroup2 != null && !bonusGroup2.activeSelf) MoreBalloons(bonusGroup2);
            else Rain();
        }
        else if (r < 0.75f)
        {
            ShootManager.AddDoubleBallTimes(20);
            ScoreTips.Show(largeBonusTips, "增加20次复制机会！！");
        }
        else
        {
            StartCoroutine(nameof(BonusScene));
            ScoreTips.Show(largeBonusTips, "福利来袭！！");
        }
    }

    private void Rain()
    {
        StartCoroutine(nameof(BallRain));
        ScoreTips.Show(largeBonusTips, "开启弹球雨！！");
    }

    private void MoreBalloons(GameObject group)
    {
        group.SetActive(true);
        ScoreTips.Show(largeBonusTips, "每次刷新可获得更多气球！！");
    }

    private IEnumerator BallRain()
    {
        for (int i = 0; i < RainSteps; i++)
        {
            Drop(shootPoint1, Random.value);
            Drop(shootPoint2, -Random.value);
            yield return new WaitForSeconds(RainWait);
        }
    }

    /// <summary>One rain ball, pushed downwards and sideways by up to 45°; it uses no bullet and no copy chance.</summary>
    private void Drop(Transform? from, float sideways)
    {
        if (ball is null || from is null) return;
        var p = from.position;
        var go = Instantiate(ball, new Vector3(p.X, p.Y, 0), Quaternion.Identity);
        go.GetComponent<Rigidbody>()?.AddForce(Vector3.Normalize(new Vector3(sideways, -1, 0)) * forceParam, ForceMode.Force);
    }

    private IEnumerator BonusScene()
    {
        isBonusScene = true;
        foreach (var go in normalObject) go?.SetActive(false);
        var content = bonusObject is null ? null : Instantiate(bonusObject, transform);
        for (int j = BonusSeconds; j > 0; j--)
        {
            if (countDown is not null) countDown.text = j.ToString();
            yield return new WaitForSeconds(1f);
        }
        if (countDown is not null) countDown.text = "";
        foreach (var go in normalObject) go?.SetActive(true);
        openArea?.SetActive(!isCloseArea);
        closeArea?.SetActive(isCloseArea);
        if (content != null) Destroy(content);
        isBonusScene = false;
    }

    private IEnumerator CloseBonusArea()
    {
        isCloseArea = true;
        yield return new WaitForSeconds(CloseWait);
        openArea?.SetActive(false);
        // During a bonus scene the rocks appear when it ends.
        closeArea?.SetActive(!isBonusScene);
        ScoreTips.Show(bonusAreaChangeTips, "福利区域被岩石堵塞，需要用炸弹炸开");
    }

    /// <summary>Reopens the area: the bomb's explosion has blown the rocks away.</summary>
    public void BonusAreaOpen()
    {
        openArea?.SetActive(true);
        closeArea?.SetActive(false);
        isCloseArea = false;
    }
}
