/*
 * Checks how an animator moves between named states and calls operations by name when a clip ends.
 * Each test builds a fresh world with one object that carries both the animator and a counter of
 * clip ends, sets parameters, runs whole frames and then reads the state and the counts. The frame
 * counts are chosen to fall just before or well after a clip's end, at a step of about 0.02 s.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class AnimatorTests
{
    /// <summary>The operations a clip's end calls by name.</summary>
    public class Ends : Behaviour
    {
        public int lifeEnds, tipsEnds;
        public List<float> at = new();
        public void lifeEnd() { lifeEnds++; at.Add(Time.time); }
        private void tipsEnd() => tipsEnds++;
    }

    private static AnimatorController IceController()
    {
        var c = new AnimatorController("Idle");
        var idle = c.State("Idle", new AnimationClip("idle", 1f, loop: true));
        // The scale follows the clip's time in seconds, so the 0.5 s clip ends at 1.5 and a test
        // can see that the last pose is held.
        var breakClip = new AnimationClip("break", 0.5f)
            .Track((go, t) => go.transform.localScale = new Vector3(1 + t, 1 + t, 1))
            .Event("lifeEnd");
        c.State("Break", breakClip);
        c.State("Cut", new AnimationClip("cut", 0.3f).Event("tipsEnd"));
        // Only Idle has ways out. Break and Cut neither loop nor lead on, so their end events can
        // be counted.
        idle.OnTrigger("Blast", "Break").OnBool("IsCut", true, "Cut");
        return c;
    }

    private static (TestWorld w, Animator a, Ends e) World(bool startOn = true, bool unscaled = false)
    {
        Animator? a = null;
        Ends? e = null;
        var w = new TestWorld(_ =>
        {
            var go = new GameObject("ice");
            e = go.AddComponent<Ends>();
            a = go.AddComponent<Animator>();
            a.controller = IceController();
            a.unscaledTime = unscaled;
            a.enabled = startOn;
        });
        return (w, a!, e!);
    }

    [Fact]
    public void A_bool_parameter_moves_to_its_state_and_the_clip_end_calls_the_named_operation()
    {
        var (w, a, e) = World();
        using var _ = w;
        w.Frames(5);
        Assert.Equal("Idle", a.CurrentState);
        a.SetBool("IsCut", true);
        w.Frames(1);
        Assert.Equal("Cut", a.CurrentState);
        // Fourteen frames, about 0.28 s, leave the 0.3 s clip unfinished; three more carry it past
        // its end.
        w.Frames(13);
        Assert.Equal(0, e.tipsEnds);
        w.Frames(3);
        Assert.Equal(1, e.tipsEnds);
        w.Frames(60);
        Assert.Equal(1, e.tipsEnds);
    }

    [Fact]
    public void A_trigger_moves_once_and_is_used_up()
    {
        var (w, a, e) = World();
        using var _ = w;
        a.SetTrigger("Blast");
        w.Frames(1);
        Assert.Equal("Break", a.CurrentState);
        w.Frames(40);
        Assert.Equal(1, e.lifeEnds);
        Assert.InRange(e.at[0], 0.5f, 0.55f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), a.transform.localScale);

        // A trigger that was still set would leave Idle for Break again within these frames.
        a.Play("Idle");
        w.Frames(5);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Switching_an_animator_on_plays_from_the_start_again()
    {
        var (w, a, e) = World(startOn: false);
        using var _ = w;
        a.SetTrigger("Blast");
        w.Frames(30);
        Assert.Null(a.CurrentState);
        Assert.Equal(Vector3.One, a.transform.localScale);

        // The trigger set while the animator was off is kept, but the clip's time counts from
        // here: nine frames give about 0.18 s, not the 39 frames since the start.
        a.enabled = true;
        w.Frames(9);
        Assert.Equal("Break", a.CurrentState);
        Assert.InRange(a.StateTime, 0.15f, 0.2f);

        a.enabled = false;
        w.Frames(10);
        // The reset shows at once, with no frame run in between.
        a.enabled = true;
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(0f, a.StateTime);

        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(0, e.lifeEnds);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void At_time_scale_zero_only_unscaled_animators_run(bool unscaled, int ends)
    {
        var (w, a, e) = World(unscaled: unscaled);
        using var _ = w;
        w.Runtime.Time.timeScale = 0;
        a.SetTrigger("Blast");
        // About 0.9 s of unscaled time, past the 0.5 s clip, where StateTime stops. On scaled time
        // the trigger still changes the state, but the clip stays at 0.
        w.Frames(45);
        Assert.Equal("Break", a.CurrentState);
        Assert.Equal(ends, e.lifeEnds);
        Assert.Equal(unscaled ? 0.5f : 0f, a.StateTime, 3);
    }
}
