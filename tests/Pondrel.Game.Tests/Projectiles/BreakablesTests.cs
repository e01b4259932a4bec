/*
 * Checks the pieces that break, drop or vanish: rope, hanging wood and bricks, wooden balls, ice
 * and the tutorial hand. Some tests build a level from JSON text, register its Build method as a
 * scene and load it, which also exercises the references between objects and the log lines for bad
 * ones. The others put pieces straight into an arena. In the hanging tests a FixedJoint holds a
 * piece to the rope's body, and a release script on the piece removes that joint once the body is
 * gone.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Pondrel.Game.Content.LevelFiles;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class BreakablesTests
{
    /// <summary>
    /// Holds the leading fields of the level without the outer braces; Ropes adds those together
    /// with the object list.
    /// </summary>
    private const string Head = "\"scene\":\"Ropes\",\"info\":{\"sceneId\":10,\"threeStarNeed\":1,\"twoStarNeed\":2,\"maxBullet\":0}";

    /// <summary>A rope with a plank (release script of level 10) and a brick (level 25) hanging on it, placed by a level file.</summary>
    private static GameFixture Ropes()
    {
        var g = new GameFixture();
        var file = LevelFile.Parse("{" + Head + ",\"objects\":[" +
            "{\"id\":\"rope\",\"template\":\"rope\",\"x\":0,\"y\":9,\"size\":[0.3,3]}," +
            "{\"id\":\"plank\",\"template\":\"wood\",\"x\":0,\"y\":7.3,\"size\":[2.4,0.4],\"values\":{\"hangOn\":\"@rope\"}}," +
            "{\"id\":\"brick\",\"template\":\"brick\",\"x\":3,\"y\":7.3,\"values\":{\"hangOn\":\"@rope\"}}," +
            "{\"id\":\"loose\",\"template\":\"brick\",\"x\":-3,\"y\":7.3,\"values\":{\"hangOn\":\"@plain\"}}," +
            "{\"id\":\"plain\",\"template\":\"wall\",\"x\":-3,\"y\":12}" +
            "]}", "Ropes.json");
        g.Runtime.Scenes.Register("Ropes", file.Build);
        g.Load("Ropes");
        return g;
    }

    /// <summary>
    /// Both bricks carry the same name, so the x position tells them apart. Single throws when
    /// nothing or more than one object matches, which makes a wrongly built level fail here.
    /// </summary>
    private static GameObject Named(GameFixture g, string name, float x)
        => g.Runtime.Scenes.AllObjects().Single(o => o.name == name && MathF.Abs(o.transform.position.X - x) < 0.5f && o.transform.position.Y > 3);

    [Fact]
    public void Cutting_the_rope_takes_its_body_away_and_the_release_scripts_drop_what_hung_on_it()
    {
        using var g = Ropes();
        var rope = g.Runtime.Scenes.AllObjects().Single(o => o.CompareTag("Rope"));
        var plank = Named(g, "Wood", 0);
        var brick = Named(g, "Brick", 3);
        Assert.True(plank.GetComponent<FixedJoint>()!.connectedBody == rope.GetComponent<Rigidbody>());
        Assert.NotNull(plank.GetComponent<Scene10Wood>());
        Assert.NotNull(brick.GetComponent<Scene25Brick>());
        g.Seconds(1);
        Assert.Equal(7.3f, plank.transform.position.Y, 2);   // held while the rope is there
        Assert.Equal(7.3f, brick.transform.position.Y, 2);

        // The dart flies at the rope's middle height, well above the plank and the brick, so they
        // can come down only through the loss of the rope.
        Arena.Place(ProjectileTemplates.Darts, -4, 9, new Vector3(18, 0, 0));
        // A cut rope is switched off and not destroyed, so the test waits on activeSelf and can
        // still read its components afterwards.
        Assert.True(g.RunUntil(() => !rope.activeSelf, 1.5f));
        Assert.True(rope.GetComponent<Rope>()!.rgbd == null);
        Assert.Null(rope.GetComponent<Rigidbody>());
        Assert.True(g.RunUntil(() => plank.GetComponent<FixedJoint>() is null && brick.GetComponent<FixedJoint>() is null, 0.2f));
        g.Seconds(0.5f);
        // Under gravity of about 9.8, half a second of free fall is some 1.2 units, from 7.3 to
        // near 6.1; the limit of 6.5 leaves room for a late start.
        Assert.True(plank.transform.position.Y < 6.5f, $"the plank still hangs at {plank.transform.position}");
        Assert.True(brick.transform.position.Y < 6.5f);
    }

    [Fact]
    public void A_piece_whose_joint_holds_to_nothing_drops_it_on_the_first_frame()
    {
        using var g = Ropes();
        var loose = Named(g, "Brick", -3);   // hangs on a wall, which has no body
        // No frame is stepped between loading and this check, so the joint must be gone by the
        // time the load returns.
        Assert.Null(loose.GetComponent<FixedJoint>());
        g.Seconds(0.3f);
        Assert.True(loose.transform.position.Y < 7f);
    }

    /// <summary>
    /// Each row gives the objects and the full message expected: file name, object index counted
    /// from zero, template, field and cause. In the first row the wall is #0, so the faulty
    /// fire_target is #1.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"w\",\"template\":\"wall\"},{\"template\":\"fire_target\",\"values\":{\"rocketLancher\":\"@w\"}}",
        "R.json: object #1 (fire_target), field \"rocketLancher\": \"@w\" is not a rocket launcher")]
    [InlineData("{\"template\":\"fire_target\"}", "R.json: object #0 (fire_target), field \"rocketLancher\": missing; it must name a rocket launcher")]
    [InlineData("{\"id\":\"w\",\"template\":\"wall\"},{\"template\":\"scene34_logic\",\"values\":{\"bh1\":\"@w\"}}",
        "R.json: object #1 (scene34_logic), field \"bh1\": \"@w\" is not a black hole")]
    [InlineData("{\"id\":\"i\",\"template\":\"ice\"},{\"template\":\"scene19_logic\",\"values\":{\"ice\":\"@i\",\"fanArea\":\"@i\"}}",
        "R.json: object #1 (scene19_logic), field \"fanArea\": \"@i\" is not a wind area")]
    [InlineData("{\"id\":\"w\",\"template\":\"wall\"},{\"template\":\"wood\",\"values\":{\"hangOn\":\"@w\"}}",
        "R.json: object #1 (wood), field \"hangOn\": \"@w\" has no body to hang on")]
    public void A_reference_to_the_wrong_kind_of_piece_is_logged_with_file_object_and_field(string objects, string expected)
    {
        using var g = new GameFixture();
        var file = LevelFile.Parse("{\"scene\":\"R\",\"info\":{\"sceneId\":4,\"threeStarNeed\":1,\"twoStarNeed\":2,\"maxBullet\":0},\"objects\":[" + objects + "]}", "R.json");
        g.Runtime.Scenes.Register("R", file.Build);
        g.Load("R");
        // A bad reference must end up in the log and not as an exception, since Load has to return
        // for this line to run. On failure the recent log is printed to show what was written
        // instead.
        Assert.True(g.Runtime.Log.Contains(expected), string.Join("\n", g.Runtime.Log.Recent));
        g.Frames(10);   // and the level plays on
    }

    [Theory]
    [InlineData(typeof(Scene10Wood))]
    [InlineData(typeof(Scene25Brick))]
    public void The_release_scripts_remove_a_joint_with_no_connected_body_once_and_keep_a_connected_one(Type script)
    {
        using var g = Arena.Open();
        var anchor = new GameObject("anchor");
        var anchorBody = anchor.AddComponent(new Rigidbody { isKinematic = true });
        var held = new GameObject("held");
        held.AddComponent(new BoxCollider());
        held.AddComponent(new Rigidbody());
        // This joint has a connected body and must survive the first two frames, while the one on
        // "free" is left without a body and must go.
        var heldJoint = held.AddComponent(new FixedJoint { connectedBody = anchorBody });
        held.AddComponent(script);
        var free = new GameObject("free");
        free.AddComponent(new BoxCollider());
        free.AddComponent(new Rigidbody());
        free.AddComponent(new FixedJoint());
        free.AddComponent(script);
        g.Frames(2);
        Assert.Null(free.GetComponent<FixedJoint>());
        Assert.True(heldJoint != null);
        // Destroys the body alone and leaves the anchor object in place, so it is the lost body
        // that releases the joint.
        EngineObject.Destroy(anchorBody);
        g.Frames(2);
        Assert.Null(held.GetComponent<FixedJoint>());
    }

    /// <summary>
    /// The counterpart to the rope cutting test: a joint whose body is gone still pins the piece
    /// where it is, which is why hanging pieces need a release script.
    /// </summary>
    [Fact]
    public void Without_a_release_script_a_piece_stays_pinned_after_its_rope_is_gone()
    {
        using var g = Arena.Open();
        var rope = Arena.Placed(BreakableTemplates.Rope(3), 0, 9);
        var piece = Arena.Placed(BreakableTemplates.Wood(new Vector2(2, 0.4f)), 0, 7.3f);
        piece.AddComponent(new Rigidbody());
        piece.AddComponent(new FixedJoint { connectedBody = rope.GetComponent<Rigidbody>() });
        g.Frames(2);
        // Ends the rope directly, with no dart involved, so nothing else can push the piece.
        rope.GetComponent<Rope>()!.lifeEnd();
        g.Seconds(1);
        Assert.Equal(7.3f, piece.transform.position.Y, 2);
    }

    /// <summary>
    /// The limits themselves are still inside: x = 5 stays and 5.01 goes, y = 9 stays and 9.01
    /// goes. Downwards even -40 is kept.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, false)] [InlineData(5.01f, 0f, true)]
    [InlineData(-5f, 0f, false)] [InlineData(-5.01f, 0f, true)]
    [InlineData(0f, 9f, false)] [InlineData(0f, 9.01f, true)]
    [InlineData(0f, -40f, false)]
    public void A_wooden_ball_stays_inside_its_box_and_has_no_lower_bound(float x, float y, bool removed)
    {
        using var g = Arena.Open();
        // Gravity is off so that the ball stays exactly on the tested coordinate; a ball at 9.01
        // could otherwise fall back inside.
        var ball = Arena.Place(BreakableTemplates.WoodBall, x, y, gravity: false);
        g.Frames(3);
        Assert.Equal(removed, ball == null);
    }

    [Fact]
    public void Ice_breaks_only_on_a_blast_and_a_second_blast_changes_nothing()
    {
        using var g = Arena.Open();
        var ice = Arena.Placed(BreakableTemplates.Ice(new Vector2(1, 1)), 0, 5);
        var animator = ice.GetComponent<Animator>()!;
        // The blast sphere covers x from 0.3 to 1.3 and so overlaps the ice, whose right face is
        // at 0.5. The second one mirrors it on the left.
        Blast(0.8f, 5);
        g.Frames(2);
        Assert.True(animator.enabled);
        Assert.Equal("break", animator.CurrentState);
        // Lets the break run for a while first, so that a restart by the second blast would give a
        // state time smaller than t.
        g.Frames(6);
        float t = animator.StateTime;
        Blast(-0.8f, 5);
        g.Frames(2);
        Assert.True(animator.StateTime > t, "a second blast must not restart the break");
        Assert.True(g.RunUntil(() => ice == null, BreakableTemplates.IceBreakLength + 0.1f));

        static void Blast(float x, float y)
        {
            // Stands in for an exploded bomb: a trigger sphere with the "Explosion" tag on a
            // kinematic body, so it touches the ice without pushing it.
            var b = new GameObject("blast") { tag = "Explosion" };
            b.transform.position = new Vector3(x, y, 0);
            b.AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true });
            b.AddComponent(new Rigidbody { isKinematic = true });
        }
    }

    [Fact]
    public void The_hand_goes_once_its_tutorial_object_is_off_and_does_not_come_back()
    {
        using var g = Arena.Open();
        var tutorial = new GameObject("tutorial");
        var hand = BreakableTemplates.Hand(tutorial);
        // A hand given no tutorial object has nothing to wait for and must stay visible
        // throughout.
        var stays = BreakableTemplates.Hand(null);
        g.Frames(3);
        Assert.True(hand.activeSelf);
        tutorial.SetActive(false);
        g.Frames(1);
        Assert.False(hand.activeSelf);
        tutorial.SetActive(true);
        g.Frames(3);
        Assert.False(hand.activeSelf);
        Assert.True(stays.activeSelf);

        var other = new GameObject("other");
        var second = BreakableTemplates.Hand(other);
        g.Frames(1);
        EngineObject.Destroy(other);
        // Destruction takes effect at the end of a frame, so a second frame is needed for the hand
        // to notice it. A destroyed tutorial object counts like one that is switched off.
        g.Frames(2);
        Assert.False(second.activeSelf);
    }
}
