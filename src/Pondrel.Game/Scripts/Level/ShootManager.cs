using System.Collections;
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The controller of one level (or one score-mode run): turns the player's drag into a shot, counts
/// shots against the level's limits, shows the counters and the star preview, learns from the balloons
/// when a target is gone, and decides when the level is cleared or lost. Its own shape is the launch area.
/// </summary>
public sealed class ShootManager : Behaviour
{
    public static ShootManager? instance;

    /// <summary>
    /// Where the drag began, in world space; zero means no drag is in progress, and Fire then does
    /// nothing.
    /// </summary>
    public Vector3 startPoint;
    public Vector3 shootPoint;
    public Prefab? ball, darts, cake, bomb;
    public float forceParam = 600f;
    public int count;
    public int bulletAvailable;
    /// <summary>
    /// Set in Start from sceneInfo: a maxBullet of 0 means unlimited shots, so no bullet is
    /// deducted and no countdown starts.
    /// </summary>
    public bool isBulletLimit;
    public SceneInfo sceneInfo = new();
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public int targetNum;
    public int bulletType = 1;
    public bool isMirrorShoot;
    public int extraBounceTimes;
    public int doubleBallTimes;
    /// <summary>
    /// 0 is a level won by clearing targetNum targets, 1 a score run; with another value a lost
    /// target counts for nothing.
    /// </summary>
    public int scenetype;
    public int scoreInBallScene;
    /// <summary>
    /// 0 while the continue offer is still open, 1 once it is used up; ScorePause also sets 1 to
    /// rule the offer out.
    /// </summary>
    public int continueTimes;
    /// <summary>
    /// Set when the last target goes; it blocks further shots and stops a running countdown from
    /// failing the level.
    /// </summary>
    public bool isFinish;
    public Text? bulletNum;
    public Text? sceneNum;
    public Text? TextbulletAvailable;
    public Text? tips;
    public Text? countDownText;
    public Image? star1, star2, star3;
    public Sprite? hasStar, noStar;
    public Text? threeStar, twoStar;
    public GameObject? resultPanel;
    public GameObject? failPanel;
    public GameObject? tutorialPanel;
    public GameObject? mirrorText;
    public Text? scoreText;
    public Text? doubleBallTimesText;
    public GameObject? ballSceneFailPanel;
    public PlayerData playerData = GameAssets.PlayerData;
    public GameObject? continuePanel;

    private Coroutine? _countDown;
    private int _startFrame;
    private int _pressFrame;

    /// <summary>Every shot of this level or run, in order, as fired.</summary>
    public readonly List<ShotRecord> shotRecords = new();

    /// <summary>The frame, counted from the level's start, on which its last balloon went (−1 until then).</summary>
    public int clearedOnFrame = -1;

    /// <summary>This score run's receipt in the making (a property, so it is no setting of the scene).</summary>
    public ScoreRunRecord Run { get; } = new();

    /// <summary>Game frames since the level started.</summary>
    public int FramesPlayed => Time.frameCount - _startFrame;

    protected override void Awake()
    {
        // A second manager removes itself and leaves the first in charge.
        if (instance != null && !ReferenceEquals(instance, this)) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // The check keeps a discarded duplicate from clearing the reference to the live manager.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        _startFrame = Time.frameCount;
        count = 0;
        isFinish = false;
        isBulletLimit = sceneInfo.maxBullet != 0;
        bulletAvailable = sceneInfo.maxBullet;
        if (bulletNum is not null) bulletNum.text = "发射子弹：" + 0;
        if (isBulletLimit && TextbulletAvailable is not null) TextbulletAvailable.text = "剩余子弹数：" + bulletAvailable;
        foreach (var s in new[] { star1, star2, star3 }) if (s is not null) s.sprite = hasStar;
        // Read as a player says it: "3发内", three stars for a clear within three shots.
        if (threeStar is not null) threeStar.text = StarLine(sceneInfo.threeStarNeed);
        if (twoStar is not null) twoStar.text = StarLine(sceneInfo.twoStarNeed);
        if (sceneNum is not null) sceneNum.text = "第" + sceneInfo.sceneId + "关";
        Time.timeScale = 1;
        if (failPanel == null) failPanel = resultPanel;
        if (scenetype == 1)
        {
            Run.DrawsAtStart = Runtime.Current.Random.Draws;
            GameData.AskRunSeed();
        }
    }

    /// <summary>
    /// The server's seed for this run: taken while the run has drawn nothing yet, so every draw of the run comes
    /// from it. Later (a slow answer) the run goes on with its local draws and is simply not listed.
    /// </summary>
    public bool TakeRunSeed(string token, int seed)
    {
        if (scenetype != 1 || Run.Token is not null || Run.Ended || Runtime.Current.Random.Draws != Run.DrawsAtStart) return false;
        Runtime.Current.Random.Reseed(seed);
        Run.Token = token;
        return true;
    }

    protected override void Update()
    {
        if (mirrorText != null && mirrorText.activeSelf != isMirrorShoot) mirrorText.SetActive(isMirrorShoot);
        if (scenetype == 1) NoteTimeScale();
    }

    // The time scale counts once, at the start of a frame: the scale this frame runs at (whenever it was set, by a
    // pause or a video) is noted as set at the end of the frame before, where a replay sets it.
    private void NoteTimeScale()
    {
        float real = Time.unscaledDeltaTime;
        float scale = real > 0 ? Time.deltaTime / real : Run.ScaleSeen;
        if (MathF.Abs(scale - Run.ScaleSeen) < 1e-4f || Run.Ended) return;
        Run.ScaleSeen = scale;
        Run.Events.Add(new Pondrel.Net.RunEvent(FramesPlayed - 1, Pondrel.Net.RunEvent.TimeScale, (int)MathF.Round(scale * 1000)));
    }

    // ---- the launch area -------------------------------------------------------------------------

    protected override void OnMouseDown()
    {
        if (Shown(resultPanel) || Shown(failPanel)) return;
        if (tutorialPanel != null && tutorialPanel.activeSelf) return;
        startPoint = PointerWorld();
        _pressFrame = FramesPlayed;
    }

    /// <summary>
    /// Letting go inside the launch area cancels the shot, as Fire finds no start point afterwards.
    /// </summary>
    protected override void OnMouseUp() => startPoint = Vector3.Zero;

    // The shot starts where the drag crossed the area's edge, found between pointer samples, so the
    // same drag fires the same shot however the pointer was sampled.
    protected override void OnMouseExit() => Fire(Seen(Input.exitPosition, Input.exitSeen));

    private static bool Shown(GameObject? panel) => panel != null && panel.activeSelf;

    private static Vector3 PointerWorld() => Seen(Input.mousePosition, Input.seenPosition);

    // A replayed shot comes with the very points the player's shot was fired from.
    private static Vector3 Seen(Vector3 screen, System.Numerics.Vector2? replayed)
    {
        var w = ToWorld(screen);
        return replayed is { } r ? new Vector3(r.X, r.Y, w.Z) : w;
    }

    private static Vector3 ToWorld(Vector3 screen)
    {
        var cam = Camera.main;
        return cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(screen);
    }

    /// <summary>Fires a shot from where the pointer is now.</summary>
    public void Fire() => Fire(PointerWorld());

    private void Fire(Vector3 exitPoint)
    {
        if (isFinish || startPoint.LengthSquared() < 1e-10f) return;
        if (isBulletLimit && bulletAvailable == 0)
        {
            ShowTips("子弹已用光");
            return;
        }
        shootPoint = exitPoint;
        var diff = shootPoint - startPoint;
        var direction = diff.Length() > 1e-5f ? Vector3.Normalize(diff) : Vector3.Zero;
        var force = direction * forceParam;

        var template = TemplateFor(bulletType);
        if (template is not null)
        {
            Launch(template, new Vector3(shootPoint.X, shootPoint.Y, 0), force);
            if (isMirrorShoot) Launch(template, new Vector3(-shootPoint.X, 16.5f, 0), -force);
        }
        if (doubleBallTimes > 0)
        {
            doubleBallTimes--;
            if (ball is not null) Launch(ball, new Vector3(-shootPoint.X, shootPoint.Y, 0), force);
            if (doubleBallTimesText is not null) doubleBallTimesText.text = "复制机会：" + doubleBallTimes;
        }
        count++;
        var record = new ShotRecord(_pressFrame, FramesPlayed, startPoint.X, startPoint.Y, shootPoint.X, shootPoint.Y, bulletType);
        shotRecords.Add(record);
        Debug.LogFormat("shot {0}: pressed at ({1:0.####}, {2:0.####}) on frame {3}, left at ({4:0.####}, {5:0.####}) on frame {6}, item {7}",
            count, record.PressX, record.PressY, record.PressFrame, record.ExitX, record.ExitY, record.LeaveFrame, record.Item);
        if (bulletNum is not null) bulletNum.text = "发射子弹：" + count;
        if (count > sceneInfo.twoStarNeed) { if (star2 is not null) star2.sprite = noStar; }
        else if (count > sceneInfo.threeStarNeed) { if (star3 is not null) star3.sprite = noStar; }
        if (isBulletLimit)
        {
            bulletAvailable--;
            if (TextbulletAvailable is not null) TextbulletAvailable.text = "剩余子弹数：" + bulletAvailable;
            if (bulletAvailable < 1)
            {
                // A shot won back and fired again within the same second would otherwise leave the old
                // countdown running beside the new one, and it would end the run (or the level) early.
                if (_countDown is not null) StopCoroutine(_countDown);
                _countDown = StartCoroutine(EndCountDown());
            }
        }
    }

    /// <summary>The most shots that still keep a star, as the badge under it says.</summary>
    public static string StarLine(int shots) => shots + "发内";

    /// <summary>
    /// An unknown type yields no template, so Fire launches no item but still counts the shot.
    /// </summary>
    private Prefab? TemplateFor(int type) => type switch { 1 => ball, 2 => darts, 3 => cake, 4 => bomb, _ => null };

    private static void Launch(Prefab template, Vector3 at, Vector3 force)
    {
        var shot = Instantiate(template, at, Quaternion.Identity);
        shot.GetComponent<Rigidbody>()?.AddForce(force, ForceMode.Force);
    }

    private void ShowTips(string text)
    {
        if (tips is null) return;
        tips.gameObject.SetActive(true);
        tips.text = text;
    }

    // ---- targets -----------------------------------------------------------------------------------

    public static void countLogic() => instance?.CountTarget();

    private void CountTarget()
    {
        if (scenetype == 0) LevelTargetGone();
        else if (scenetype == 1) ScoreTargetGone();
    }

    private void LevelTargetGone()
    {
        targetNum--;
        if (targetNum > 0) return;
        isFinish = true;
        clearedOnFrame = FramesPlayed;
        var states = sceneRecord.scenesState;
        int id = sceneInfo.sceneId;
        if (id <= 49 && id >= 0 && id < states.Length) states[id] = Math.Max(states[id], 0);
        if (id >= 1 && id - 1 < states.Length)
        {
            ref int s = ref states[id - 1];
            int before = s;
            if (count > sceneInfo.twoStarNeed) s = Math.Max(s, 1);
            else if (count > sceneInfo.threeStarNeed) s = Math.Max(s, 2);
            else
            {
                s = 3;
                if (id >= 21) RecordItemPair(id);
            }
            // The stars rose: the commit below carries the clear's receipt, so the server can list them.
            if (s > before) GameData.KeepReceipt(id, LevelReceiptBuilder.For(this));
        }
        int stars = count > sceneInfo.twoStarNeed ? 1 : count > sceneInfo.threeStarNeed ? 2 : 3;
        Debug.LogFormat("level {0} cleared with {1} shot(s): {2} star(s)", id, count, stars);
        double total = GameData.GetStarNum();
        if (total > 14 && total < 18) GameData.UnLockAchievement(0);
        else if (total > 29 && total < 33) GameData.UnLockAchievement(1);
        else if (total > 44 && total < 48) GameData.UnLockAchievement(2);
        else if (total > 59 && total < 63) GameData.UnLockAchievement(3);
        else if (total > 149) GameData.UnLockAchievement(34);
        resultPanel?.SetActive(true);
        if (isBulletLimit && countDownText is not null) countDownText.text = "";
        GameData.CommitToServer();
    }

    /// <summary>
    /// Keeps the item pair of the first three-star clear, from level 21 at index 0. Items 2 and 3
    /// are stored as 23, and a later 32 counts as the same pair. A different pair leaves the stored
    /// one in place and unlocks an achievement, for example 6 for level 21.
    /// </summary>
    private void RecordItemPair(int id)
    {
        int c1 = GameData.GetChoose1(), c2 = GameData.GetChoose2();
        int pair = c1 * 10 + c2;
        int index = id - 21;
        if (index >= playerData.useBullets.Length) return;
        int old = playerData.useBullets[index];
        if (old == 0) { playerData.useBullets[index] = pair; return; }
        if (old != pair && old != c2 * 10 + c1)
        {
            if (id <= 47) GameData.UnLockAchievement(id - 15);
            else if (id == 49) GameData.UnLockAchievement(33);
        }
    }

    private void ScoreTargetGone()
    {
        scoreInBallScene++;
        if (scoreText is not null) scoreText.text = "积分：" + scoreInBallScene;
        // Every tenth point wins a bullet, which also calls off a running countdown at its next
        // check.
        if (scoreInBallScene % 10 == 0)
        {
            bulletAvailable++;
            if (TextbulletAvailable is not null) TextbulletAvailable.text = "剩余子弹数：" + bulletAvailable;
            ShowTips("累计获得10分，子弹数量+1");
        }
    }

    // ---- operations for bonuses ----------------------------------------------------------------------

    public static void SetBulletType(int i) { if (instance != null) instance.bulletType = i; }

    public static void AddBulletNum(int num)
    {
        var s = instance;
        if (s == null) return;
        s.bulletAvailable += num;
        if (s.TextbulletAvailable is not null) s.TextbulletAvailable.text = "剩余子弹数：" + s.bulletAvailable;
    }

    public static void AddExtraBounceTimes(int num) { if (instance != null) instance.extraBounceTimes += num; }

    public static void AddDoubleBallTimes(int num)
    {
        var s = instance;
        if (s == null) return;
        s.doubleBallTimes += num;
        if (s.doubleBallTimesText is not null) s.doubleBallTimesText.text = "复制机会：" + s.doubleBallTimes;
    }

    /// <summary>The continue offer's reward: bullets the receipt must name, since no draw or shot explains them.</summary>
    public static void ContinueWithBullets(int num)
    {
        var s = instance;
        if (s == null) return;
        if (s.scenetype == 1) s.Run.Events.Add(new Pondrel.Net.RunEvent(s.FramesPlayed, Pondrel.Net.RunEvent.Continue, num));
        AddBulletNum(num);
    }

    /// <summary>The player ends the run (gives up at the offer, or ends it from the pause panel).</summary>
    public static void NoteRunEndedByPlayer()
    {
        var s = instance;
        if (s == null || s.scenetype != 1 || s.Run.Ended) return;
        s.Run.Events.Add(new Pondrel.Net.RunEvent(s.FramesPlayed, Pondrel.Net.RunEvent.End, 0));
    }

    public static int GetExtraBounceTimes() => instance?.extraBounceTimes ?? 0;

    public static int GetScoreInBallScene() => instance?.scoreInBallScene ?? 0;

    // ---- the end ---------------------------------------------------------------------------------------

    /// <summary>Five real seconds to win a shot back (or pop the last balloon) before the level is lost.</summary>
    private IEnumerator EndCountDown()
    {
        // Waits in real time, so a time scale of 0 does not hold it up. Bullets are checked before
        // and after each wait, and the loss falls only after the wait for 1 has passed.
        for (int i = 5; i >= 1; i--)
        {
            // With the result panel open, the remaining passes run through without waiting, and
            // the countdown ends with no loss.
            if (Shown(resultPanel))
            {
                if (countDownText is not null) countDownText.text = "";
                continue;
            }
            if (countDownText is not null) countDownText.text = i.ToString();
            if (bulletAvailable >= 1) { if (countDownText is not null) countDownText.text = ""; yield break; }
            yield return new WaitForSecondsRealtime(1f);
            // A shot won back, or the last target gone during this second (a clear in time is a clear).
            if (bulletAvailable >= 1 || isFinish) { if (countDownText is not null) countDownText.text = ""; yield break; }
            if (i == 1)
            {
                if (scenetype == 0)
                {
                    failPanel?.SetActive(true);
                    GameData.CommitToServer();
                }
                else
                {
                    // The first time the bullets run out the continue panel opens; the next time
                    // the run ends.
                    if (continueTimes == 0) { continuePanel?.SetActive(true); continueTimes = 1; }
                    else if (continueTimes == 1) BallSceneFail();
                }
                if (countDownText is not null) countDownText.text = "";
            }
        }
    }

    public static void BallSceneFail() => instance?.EndRun();

    private void EndRun()
    {
        ballSceneFailPanel?.SetActive(true);
        bool first = !Run.Ended;
        if (first) Run.EndedWithScore = scoreInBallScene;
        int coins = scoreInBallScene / 100;
        playerData.diamond = Figures.Add(playerData.diamond, coins);
        playerData.obtainGoldInScore += Math.Min(coins, 100);
        bool best = scoreInBallScene > playerData.maxScore;
        if (best) playerData.maxScore = scoreInBallScene;
        // The run's receipt goes with the commit when the server has something to verify: its coins or its best score.
        if (first && (best || coins > 0)) GameData.KeepScoreReceipt(ScoreReceiptBuilder.For(this));
        GameData.CommitToServer();
        if (playerData.obtainGoldInScore >= 1) GameData.UnLockAchievement(4);
        if (playerData.obtainGoldInScore >= 10) GameData.UnLockAchievement(5);
        if (playerData.obtainGoldInScore >= 100) GameData.UnLockAchievement(35);
        if (playerData.obtainGoldInScore >= 1000) GameData.UnLockAchievement(36);
    }
}
