/*
 * Checks the level controller by building a small scene in code, firing shots into it and reading
 * back the controller's state and the live balls. Open registers and loads that scene, FireUp aims
 * the pointer and fires, and Balls lists what is flying. The records live in static GameAssets, so
 * tests compare with a value read beforehand or set their own first. InfiniteVigourCommitTests
 * instead runs the game against a loopback server, signs in as a guest, buys infinite vigour and
 * polls the server's store until the purchase shows up there.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content;

namespace Pondrel.Game.Tests;

/// <summary>
/// The level controller's rules that a player sees shot by shot: the level stays open while balloons
/// remain, the star preview, the mirrored and the copied shot, and the score run's coin achievements.
/// </summary>
public class ShotRulesTests
{
    private sealed class Level
    {
        public required GameFixture G { get; init; }
        public required ShootManager S { get; init; }
        public Sprite On { get; } = new("star_on", 1, 1);
        public Sprite Off { get; } = new("star_off", 1, 1);
    }

    /// <summary>A controller with its star preview and the ball as every item, fired from (0, -4.6) towards +y.</summary>
    private static Level Open(SceneInfo info, int targets = 2, int scenetype = 0)
    {
        var g = new GameFixture();
        ShootManager? made = null;
        var on = new Sprite("star_on", 1, 1);
        var off = new Sprite("star_off", 1, 1);
        // Register only stores this builder; the Load call below runs it. The controller therefore
        // reaches the caller through the captured variable, which is null until the scene has
        // loaded.
        g.Runtime.Scenes.Register("Rules", _ =>
        {
            Hub.Ensure();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 5.4f, -10);
            cam.AddComponent(new Camera { orthographicSize = 11.6f });
            var result = new GameObject("result");
            result.SetActive(false);
            Image Star(string n) => new GameObject(n).AddComponent(new Image());
            Text T(string n) => new GameObject(n).AddComponent(new Text());
            made = new GameObject("controller").AddComponent(new ShootManager
            {
                sceneInfo = info, targetNum = targets, scenetype = scenetype, resultPanel = result,
                sceneRecord = GameAssets.SceneRecord, playerData = GameAssets.PlayerData,
                ball = Prefabs.Ball, darts = Prefabs.Ball, cake = Prefabs.Ball, bomb = Prefabs.Ball,
                star1 = Star("star1"), star2 = Star("star2"), star3 = Star("star3"), hasStar = on, noStar = off,
                bulletNum = T("bulletNum"), TextbulletAvailable = T("left"), doubleBallTimesText = T("double"), tips = T("tips"),
            });
        });
        g.Load("Rules");
        return new Level { G = g, S = made! };
    }

    /// <summary>
    /// Press and pointer share the same x, so the drag is vertical: from y -4.6 to -2.9, which is
    /// 1.7 units straight up. Changing only one of the two x values would tilt the shot.
    /// </summary>
    private static void FireUp(Level l, float x = 1.5f)
    {
        l.S.startPoint = new Vector3(x, -4.6f, 0);
        // The shot starts where the drag crossed the launch edge: here straight above the press.
        l.G.Runtime.Input.SetPointer(ScreenOf(x, -2.9f), true);
        // The pointer is set first and a frame is run before Fire, so the runtime has stepped once
        // with the new pointer position.
        l.G.Frames(1);
        l.S.Fire();
    }

    /// <summary>
    /// Converts through the main camera, so a scene with a camera must already be loaded. The depth
    /// is dropped because the pointer needs only two coordinates.
    /// </summary>
    private static Vector2 ScreenOf(float x, float y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Takes a snapshot: ToList copies the positions and velocities at once, so frames run later do
    /// not alter a list already taken. A living ball without a Rigidbody would make this throw.
    /// </summary>
    private static List<(Vector3 at, Vector3 velocity)> Balls(Level l)
        => l.G.Runtime.Scenes.AllObjects().Where(o => o.IsAlive && o.GetComponent<BallManager>() is not null)
            .Select(o => (o.transform.position, o.GetComponent<Rigidbody>()!.velocity)).ToList();

    [Fact]
    public void The_level_stays_open_while_a_balloon_remains()
    {
        var l = Open(new SceneInfo { sceneId = 3, threeStarNeed = 1, twoStarNeed = 2 }, targets: 3);
        using (l.G)
        {
            // Scene ids start at 1 and the state array at 0, so scene 3 is kept at index 2. The
            // old value is read first because the assertion is that nothing was written, whatever
            // was there.
            int before = GameAssets.SceneRecord.scenesState[2];
            ShootManager.countLogic();
            ShootManager.countLogic();
            Assert.False(l.S.isFinish);
            Assert.False(l.S.resultPanel!.activeSelf);
            Assert.Equal(before, GameAssets.SceneRecord.scenesState[2]);
            // The third count matches the three targets, and only now may the level finish and
            // show its result panel.
            ShootManager.countLogic();
            Assert.True(l.S.isFinish);
            Assert.True(l.S.resultPanel.activeSelf);
        }
    }

    [Fact]
    public void The_star_preview_drops_the_third_star_past_its_count_then_the_second()
    {
        var l = Open(new SceneInfo { sceneId = 5, threeStarNeed = 2, twoStarNeed = 3 });
        using (l.G)
        {
            // Reads the sprites afresh on each call, so the same function serves for the opening
            // state and after each shot.
            string[] Shown() => new[] { l.S.star1!, l.S.star2!, l.S.star3! }.Select(s => s.sprite!.name).ToArray();
            Assert.Equal(new[] { "star_on", "star_on", "star_on" }, Shown());
            var seen = new List<string[]>();
            // Five shots go one past the fourth, where a single star is left, to show that further
            // shots take nothing more away.
            for (int shot = 1; shot <= 5; shot++)
            {
                FireUp(l);
                seen.Add(Shown());
            }
            Assert.Equal(new[] { "star_on", "star_on", "star_on" }, seen[0]);   // 1 shot: still three
            Assert.Equal(new[] { "star_on", "star_on", "star_on" }, seen[1]);   // 2: the three-star count
            Assert.Equal(new[] { "star_on", "star_on", "star_off" }, seen[2]);  // 3: two stars
            Assert.Equal(new[] { "star_on", "star_off", "star_off" }, seen[3]); // 4: one star
            Assert.Equal(new[] { "star_on", "star_off", "star_off" }, seen[4]); // the first star always stays
        }
    }

    [Fact]
    public void A_mirrored_shot_starts_mirrored_through_the_middle_at_the_top_and_flies_the_other_way()
    {
        var l = Open(new SceneInfo { sceneId = 33, threeStarNeed = 2, twoStarNeed = 3 });
        using (l.G)
        {
            l.S.isMirrorShoot = true;
            FireUp(l, x: 1.5f);
            l.G.Frames(1);
            var balls = Balls(l);
            Assert.Equal(2, balls.Count);
            // Single fails unless exactly one ball is in each region, so two balls on the same
            // side cannot pass. The wide bounds, below 0 and above 10, leave room for the frame
            // already flown.
            var low = balls.Single(b => b.at.Y < 0);
            var high = balls.Single(b => b.at.Y > 10);
            // Compared to one decimal place.
            Assert.Equal(-low.at.X, high.at.X, 1);
            Assert.True(low.velocity.Y > 0 && high.velocity.Y < 0, $"{low.velocity} {high.velocity}");
            // Two balls fly, but the pair counts as one shot.
            Assert.Equal(1, l.S.count);
        }
    }

    [Fact]
    public void A_copy_chance_adds_a_ball_mirrored_beside_the_shot_flying_the_same_way_and_is_used_up()
    {
        var l = Open(new SceneInfo { sceneId = 0, maxBullet = 0 }, scenetype: 1);
        using (l.G)
        {
            ShootManager.AddDoubleBallTimes(1);
            FireUp(l, x: 2f);
            l.G.Frames(1);
            var balls = Balls(l);
            Assert.Equal(2, balls.Count);
            // The shot starts at x = 2 and its copy is expected near -2; the 1.5 bounds allow half
            // a unit of drift.
            Assert.Contains(balls, b => b.at.X > 1.5f);
            var copy = balls.Single(b => b.at.X < -1.5f);
            Assert.True(copy.velocity.Y > 0, "the copy flies up like the shot");
            Assert.Equal(0, l.S.doubleBallTimes);
            Assert.Equal("复制机会：0", l.S.doubleBallTimesText!.text);

            FireUp(l, x: 2f);
            l.G.Frames(1);
            // The first two balls are still alive, so one uncopied shot makes 2 + 1 = 3.
            Assert.Equal(3, Balls(l).Count);   // no copy once the chance is used
        }
    }

    /// <summary>
    /// A run earns one coin per 100 points. Just short of the limits, 9 + 0 = 9 misses ten and 993
    /// + 6 = 999 misses a thousand; in the last row 15000 points add the capped 100, giving 1050.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false, false)]
    [InlineData(8, 200, true, false)]      // 8 + 2 earned reaches 10
    [InlineData(995, 600, true, true)]     // 995 + 6 passes 1000 (a run adds at most 100 to the total)
    [InlineData(994, 600, true, true)]     // 994 + 6 is 1000 exactly
    [InlineData(993, 600, true, false)]
    [InlineData(950, 15000, true, true)]
    public void Coins_earned_in_score_mode_unlock_the_ten_and_thousand_coin_achievements(int before, int score, bool ten, bool thousand)
    {
        var l = Open(new SceneInfo { sceneId = 0, maxBullet = 10 }, scenetype: 1);
        using (l.G)
        {
            // Both the earlier total and the run's score must be in place before BallSceneFail,
            // which ends the run and settles the coins.
            GameAssets.PlayerData.obtainGoldInScore = before;
            l.S.scoreInBallScene = score;
            ShootManager.BallSceneFail();
            Assert.Equal(ten, GameAssets.PlayerData.isFinishAchievement[5]);
            Assert.Equal(thousand, GameAssets.PlayerData.isFinishAchievement[36]);
        }
    }
}

/// <summary>A purchase reaches the server: buying infinite vigour is committed at once.</summary>
public sealed class InfiniteVigourCommitTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test. xUnit makes a new instance of
    /// the class for each test, so each gets its own server.
    /// </summary>
    private LoopbackServer _loopback = null!;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    [Fact]
    public async Task Buying_infinite_vigour_is_committed_to_the_server()
    {
        using var g = new GameFixture(_loopback.Server.GameEndPoint.Port);
        g.Load("Start");
        var hub = GameData.instance!;
        // Waits for both the panel and the logged login answer, so the guest button is not pressed
        // too early.
        Assert.True(g.Pump(() => hub.logInPanel!.activeSelf && g.Runtime.Log.Contains("响应id：0")), "the login answer never came");
        g.Runtime.Scenes.AllObjects().First(o => o.name == "GuestButton" && o.activeInHierarchy).GetComponent<Pondrel.Engine.UI.Button>()!.Press();
        Assert.True(g.Pump(() => hub.menuPanel!.activeSelf && GameData.RecordsReady), "the menu did not open with the records");

        GameAssets.PlayerData.diamond = 3500;
        // Done before buying, because the purchase's commit is checked against the coins the
        // server can account for.
        _loopback.Server.Vouch(hub.Account, 3500 + Pondrel.Net.Prices.InfiniteVigour);
        Assert.True(VigourRules.BuyInfinite(GameAssets.PlayerData, null));
        var store = _loopback.Server.Store;
        var account = (await store.FindAccountAsync(File.ReadAllText(Path.Combine(g.DataDir, "account.txt"))))!;
        // Nothing here calls CommitToServer, so the data can arrive only if the purchase itself
        // commits. The expected balance also pins the price: 3500 - 3000 = 500.
        Assert.True(g.Pump(() =>
        {
            var records = store.LoadRecordsAsync(account).Result;
            return records is not null && records.PlayerData.Contains("\"isInfiniteVigour\":true") && records.PlayerData.Contains("\"diamond\":500");
        }), "the purchase never reached the server");
    }
}
