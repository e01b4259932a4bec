/*
 * Opens the sandbox scenes and checks their wiring, then plays them through simulated pointer
 * input. Each test loads a scene into its own GameFixture before touching ShootManager.instance,
 * which holds the selected item, the number of targets and the shot count. Objects are found by
 * component through All, or by name or tag, and the tests then step frames until the expected
 * effect shows or a time limit runs out.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

public class SandboxTests
{
    /// <summary>
    /// Takes one component from each object, so the array length is the number of objects that
    /// carry a T.
    /// </summary>
    private static T[] All<T>(GameFixture g) where T : class
        => g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToArray();

    /// <summary>
    /// The second column is the item selected on opening, numbered as in the theory below: 1 ball,
    /// 2 darts, 3 cake, 4 bomb.
    /// </summary>
    [Theory]
    [InlineData("Sandbox-projectiles", 2, 5)]
    [InlineData("Sandbox-rocket", 1, 5)]
    [InlineData("Sandbox-breakables", 4, 5)]
    public void Each_sandbox_opens_with_its_item_and_its_balloons(string scene, int bulletType, int balloons)
    {
        using var g = new GameFixture();
        Assert.True(g.Runtime.Scenes.Exists(scene));
        g.Load(scene);
        var shooter = ShootManager.instance!;
        Assert.Equal(bulletType, shooter.bulletType);
        Assert.Equal(balloons, shooter.targetNum);
        Assert.Single(All<SandboxItemPicker>(g));
    }

    [Theory]
    [InlineData(2, typeof(DartsManager))]
    [InlineData(3, typeof(CakeManager))]
    [InlineData(4, typeof(BombManager))]
    [InlineData(1, typeof(BallManager))]
    public void The_item_row_switches_what_a_real_drag_fires(int id, Type fired)
    {
        using var g = new GameFixture();
        g.Load("Sandbox-projectiles");
        var row = g.Runtime.Scenes.AllObjects().Single(o => o.name == "ItemPicker");
        var button = row.transform.Find("Item" + id)!.gameObject.GetComponent<Button>()!;
        button.Press();
        Assert.Equal(id, ShootManager.instance!.bulletType);
        g.Frames(1);
        // Item ids start at 1 and rings at index 0, so item 2 lights rings[1]. The frame before
        // this lets the picker update its rings.
        Assert.Equal(1f, row.GetComponent<SandboxItemPicker>()!.rings[id - 1]!.color.a);

        g.ShootTowards(-2, 8);
        // Both tags are searched, so the single match also shows that nothing else was fired under
        // either of them.
        var shots = g.Runtime.Scenes.AllObjects().Where(o => o.CompareTag("Bullet") || o.CompareTag("Explosion")).ToList();
        Assert.Single(shots);
        Assert.Contains(shots[0].Components, c => c.GetType() == fired);
        g.Frames(5);
        var v = shots[0].GetComponent<Rigidbody>()!.velocity;
        Assert.True(v.Y > 5 && v.X < 0, $"the shot should head up and left, got {v}");
    }

    [Fact]
    public void A_drag_over_the_item_icons_fires_once()
    {
        using var g = new GameFixture();
        g.Load("Sandbox-projectiles");
        g.CloseTutorial();
        var row = g.Runtime.Scenes.AllObjects().Single(o => o.name == "ItemPicker");
        var icon = row.transform.Find("Item2")!.gameObject;
        // The icon's graphic may sit on the icon itself or on a direct child, so both are
        // accepted. The centre is in screen coordinates, as the pointer input expects.
        var iconAt = g.Runtime.Ui.Collect().First(i => i.Graphic.gameObject == icon || i.Graphic.transform.parent?.gameObject == icon).ScreenRect.center;
        var start = g.ScreenOf(0, -4.6f);
        var input = g.Runtime.Input;
        // One frame with the pointer up makes the next frame count as a fresh press.
        input.SetPointer(start, false); g.Frames(1);
        input.SetPointer(start, true); g.Frames(1);
        // Six small steps, one per frame, make a continuous drag that ends exactly on the icon at
        // i = 6.
        for (int i = 1; i <= 6; i++) { input.SetPointer(Vector2.Lerp(start, iconAt, i / 6f), true); g.Frames(1); }
        // Mirrors the start through the icon, so the drag goes on in a straight line: from 100
        // over an icon at 160 it ends at 220.
        var beyond = iconAt + (iconAt - start);
        for (int i = 1; i <= 6; i++) { input.SetPointer(Vector2.Lerp(iconAt, beyond, i / 6f), true); g.Frames(1); }
        var outside = g.ScreenOf(0, 6);
        input.SetPointer(outside, true); g.Frames(1);
        input.SetPointer(outside, false); g.Frames(1);
        // Crossing the icon must neither end the drag with an early shot nor add a second one on
        // release.
        Assert.Equal(1, ShootManager.instance!.count);
    }

    [Fact]
    public void A_fired_cake_and_bomb_reach_the_top_half_of_the_field()
    {
        foreach (var id in new[] { 3, 4 })
        {
            using var g = new GameFixture();
            g.Load("Sandbox-rocket");   // its middle column is open
            // Set after loading, because the scene opens with the ball selected.
            ShootManager.SetBulletType(id);
            g.ShootTowards(0.6f, 8);
            var shot = g.Runtime.Scenes.AllObjects().Single(o => o.CompareTag("Bullet"));
            float top = float.MinValue;
            // The shot can be destroyed during the frame just run, so it is checked again before
            // its position is read.
            for (int i = 0; i < 120 && shot != null; i++) { g.Frames(1); if (shot != null) top = Math.Max(top, shot.transform.position.Y); }
            Assert.True(top > 9f, $"item {id} only reached {top}");
        }
    }

    [Fact]
    public void The_rocket_sandbox_links_each_fire_target_to_its_launcher_and_launches_for_real()
    {
        using var g = new GameFixture();
        g.Load("Sandbox-rocket");
        var targets = All<CannonFire>(g);
        var launchers = All<RocketLancher>(g);
        Assert.Equal(2, targets.Length);
        // Sorting both sides by InstanceId makes the comparison independent of scene order, and it
        // fails if two targets share one launcher.
        Assert.Equal(launchers.Select(l => l.gameObject).OrderBy(o => o.InstanceId), targets.Select(t => t.rocketLancher!).OrderBy(o => o.InstanceId));
        var left = launchers.OrderBy(l => l.transform.position.X).First();
        var right = launchers.OrderBy(l => l.transform.position.X).Last();
        Assert.Equal(800f, right.GetComponentInChildren<Cannon>()!.forceParam);

        // Load the left rocket by a real shot from straight below, then fire it through its target.
        var rocket = left.GetComponentInChildren<Cannon>()!;
        var at = rocket.transform.position;
        // Dragging straight up in the rocket's own column sends the shot into it from below. The
        // scene's starting item is the ball, hence the wait for bulletId 1.
        g.Drag(new Vector2(at.X, -4.6f), new Vector2(at.X, -2.6f));
        Assert.True(g.RunUntil(() => rocket.bulletId == 1, 2f), "the shot did not load the rocket");
        // Matched through its link, not its position, so the target fired at is the one that
        // belongs to the left launcher.
        var target = targets.Single(t => t.rocketLancher == left.gameObject);
        g.ShootTowards(target.transform.position.X, target.transform.position.Y);
        Assert.True(g.RunUntil(() => !rocket.canLoad, 2f), "the fire target did not fire the rocket");
        Assert.True(g.RunUntil(() => rocket == null, 2.5f));
        g.Frames(2);
        Assert.NotNull(left.GetComponentInChildren<Cannon>());
    }

    [Fact]
    public void The_breakables_sandbox_wires_its_level_scripts()
    {
        using var g = new GameFixture();
        g.Load("Sandbox-breakables");
        var s19 = All<Scene19Logic>(g).Single();
        Assert.NotNull(s19.fanArea!.GetComponent<FanArea>());
        Assert.NotNull(s19.ice!.GetComponent<IceManager>());
        var s34 = All<Scene34Logic>(g).Single();
        Assert.True(s34.bh1!.activeSelf);
        Assert.False(s34.bh2!.activeSelf);
        Assert.NotNull(s34.bh2.GetComponent<BlackHole>());
        var s9 = All<Scene9Logic>(g).Single();
        Assert.NotNull(s9.ball!.GetComponent<MoveLeftRight>());
        Assert.NotNull(s9.tempBall);
        var hand = All<Hand>(g).Single();
        Assert.Equal("Balloon", hand.tutorialObj!.tag);
        var brick = g.Runtime.Scenes.AllObjects().Single(o => o.name == "Brick");
        Assert.NotNull(brick.GetComponent<Scene25Brick>());
        Assert.True(brick.GetComponent<FixedJoint>()!.connectedBody != null);

        // The wind area keeps its place until the ice plugging it is blasted.
        var area = s19.fanArea!;
        var before = area.transform.localPosition;
        g.Seconds(1);
        Assert.Equal(before, area.transform.localPosition);
        var bomb = EngineObject.Instantiate(ProjectileTemplates.Bomb, s19.ice.transform.position + new Vector3(0, 0.8f, 0), Quaternion.Identity);
        // Kinematic, so the bomb stays 0.8 above the ice and does not fall or roll away before it
        // goes off.
        bomb.GetComponent<Rigidbody>()!.isKinematic = true;
        Assert.True(g.RunUntil(() => s19.ice == null, 6f));
        // Gives the level script a frame to notice that the ice has gone and move the wind area.
        g.Frames(1);
        Assert.Equal(new Vector3(-2.2f, 0, 0), area.transform.localPosition);
    }
}
