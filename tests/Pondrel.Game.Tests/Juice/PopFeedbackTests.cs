/*
 * Calls PopFeedback directly on the balloons of a loaded Scene3, without firing, and reads the
 * effects back from the drained audio records, the scene's objects, the shake state and the random
 * source. A chain belongs to one value of ShootManager.count, so the first test plays two shots by
 * setting that number by hand.
 */
using Pondrel.Engine;
using Pondrel.Game.Juice;
using Xunit;

namespace Pondrel.Game.Tests.Juice;

/// <summary>The pop's chime climbs through one shot's chain and starts again with the next shot; the words and bits are looks only.</summary>
public class PopFeedbackTests
{
    private static List<GameObject> Balloons(GameFixture g) => g.Runtime.Scenes.AllObjects()
        .Where(o => o.GetComponent<Balloon>() is not null).ToList();

    /// <summary>
    /// Drain empties the record, so each call returns only the chimes since the last one; the
    /// single chime asserted for the second shot depends on this.
    /// </summary>
    private static List<float> ChimePitches(GameFixture g)
        => g.Runtime.Audio.Drain().Where(r => r.Name == "chime").Select(r => r.Pitch).ToList();

    [Fact]
    public void Pops_of_one_shot_climb_in_pitch_and_say_the_chain_and_the_next_shot_starts_low_again()
    {
        using var g = new GameFixture();
        g.Load("Scene3");
        var shooter = ShootManager.instance!;
        var balloons = Balloons(g);
        Assert.True(balloons.Count >= 3);
        g.Runtime.Audio.Drain();

        shooter.count = 1;
        PopFeedback.Popped(balloons[0]);
        PopFeedback.Popped(balloons[1]);
        PopFeedback.Popped(balloons[2]);
        var pitches = ChimePitches(g);
        Assert.Equal(3, pitches.Count);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
        g.Frames(1);
        // A first pop puts up no word, so three pops leave two: ×2 and ×3.
        var words = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<TextMesh>()?.text).Where(t => t is not null && t.StartsWith("连击")).ToList();
        Assert.Equal(new[] { "连击 ×2", "连击 ×3" }, words.Order());

        shooter.count = 2;
        PopFeedback.Popped(balloons[0]);
        Assert.Equal(pitches[0], Assert.Single(ChimePitches(g)));

        // Everything thrown up goes away on its own.
        g.Frames(100);
        Assert.DoesNotContain(g.Runtime.Scenes.AllObjects(), o => o.GetComponent<Spark>() is not null || o.GetComponent<FloatingText>() is not null);
    }

    [Fact]
    public void Bursts_and_blasts_draw_nothing_from_the_games_random_source_and_shake_only_the_picture()
    {
        using var g = new GameFixture();
        g.Load("Scene3");
        var camera = Camera.main!.transform.position;
        var balloon = Balloons(g)[0];
        PopFeedback.Popped(balloon);
        PopFeedback.Blast(balloon.transform.position);
        g.Frames(3);
        float drawn = g.Runtime.Random.Value();
        var shaking = g.Runtime.Shake.Active(g.Runtime.Time.realtimeSinceStartup);
        var cameraAfter = Camera.main!.transform.position;

        using (var twin = new GameFixture())
        {
            // Both games start from the same seed and must run the same number of frames before
            // drawing; an equal next value then shows that the effects took none.
            twin.Load("Scene3");
            twin.Frames(3);
            Assert.Equal(twin.Runtime.Random.Value(), drawn);
        }
        // The twin took over as the current runtime, so the first game is put back before it steps
        // again.
        g.Runtime.MakeCurrent();
        Assert.True(shaking);
        Assert.Equal(camera, cameraAfter);
        g.Frames(60);
        Assert.False(g.Runtime.Shake.Active(g.Runtime.Time.realtimeSinceStartup));
    }
}
