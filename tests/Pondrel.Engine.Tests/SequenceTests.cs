/*
 * Checks sequences (coroutines) and delayed calls by name: what they wait for, what stops them,
 * and where in a frame they resume. Waiter holds small sequences that leave their progress in
 * public fields, and the tests start them, run a counted number of frames and read those fields. A
 * frame is 0.02 s long, so a wait of 0.5 s is bracketed by 23 frames (0.46 s) and 26 frames (0.52
 * s). Setting timeScale to zero separates game time from real time. FixedWaiter instead compares
 * positions on either side of a physics step.
 */
using System.Collections;
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Several tests pass these method names as strings to StartCoroutine, StopCoroutine and
    /// Invoke, so a rename here must be carried into those strings, which the compiler does not
    /// check.
    /// </summary>
    public class Waiter : Behaviour
    {
        public bool gameDone, realDone;
        public readonly List<int> frames = new();
        public int ticksA, ticksB, pings;

        public IEnumerator GameWait() { yield return new WaitForSeconds(0.5f); gameDone = true; }
        public IEnumerator RealWait() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        public IEnumerator EachFrame()
        {
            for (int i = 0; i < 3; i++) { frames.Add(Time.frameCount); yield return null; }
            // Records the resume after the third yield, so a full run leaves four entries from
            // three loop turns.
            frames.Add(Time.frameCount);
        }
        /// <summary>
        /// Has no end of its own, so a tick count that stands still proves that something stopped
        /// the sequence.
        /// </summary>
        public IEnumerator CountA() { while (true) { ticksA++; yield return null; } }
        public IEnumerator CountB() { while (true) { ticksB++; yield return null; } }
        public void Ping() => pings++;
    }

    private static (TestWorld w, Waiter a) World()
    {
        Waiter? a = null;
        // The TestWorld constructor loads the scene and runs the builder before it returns, so the
        // captured variable is set by the next line.
        var w = new TestWorld(_ => a = new GameObject("waiter").AddComponent<Waiter>());
        return (w, a!);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_stop_and_real_waits_go_on()
    {
        var (w, a) = World();
        using var _ = w;
        a.StartCoroutine(a.GameWait());
        a.StartCoroutine("RealWait");
        w.Runtime.Time.timeScale = 0;
        // 60 frames are 1.2 s of real time, well past the 0.5 s wait, while game time must stay at
        // exactly zero.
        w.Frames(60);
        Assert.True(a.realDone);
        Assert.False(a.gameDone);
        Assert.Equal(0.0, w.Runtime.Time.time);

        w.Runtime.Time.timeScale = 1;
        w.Frames(23);
        Assert.False(a.gameDone);
        w.Frames(3);
        Assert.True(a.gameDone);
    }

    [Fact]
    public void A_one_frame_wait_resumes_on_each_following_frame_even_at_time_scale_zero()
    {
        var (w, a) = World();
        using var _ = w;
        w.Frames(1);
        w.Runtime.Time.timeScale = 0;
        int start = w.Runtime.Time.frameCount;
        a.StartCoroutine(a.EachFrame());
        w.Frames(5);
        // The first entry equals the count read before StartCoroutine, so the sequence's first
        // stretch belongs to the current frame and not the next one.
        Assert.Equal(new[] { start, start + 1, start + 2, start + 3 }, a.frames);
    }

    public enum StopBy { Reference, Name, All, OtherBehaviourStopsAll }

    [Theory]
    [InlineData(StopBy.Reference, false, true)]
    [InlineData(StopBy.Name, false, true)]
    [InlineData(StopBy.All, false, false)]
    [InlineData(StopBy.OtherBehaviourStopsAll, true, true)]
    public void Sequences_stop_by_reference_by_name_or_all_for_one_behaviour(StopBy how, bool aRuns, bool bRuns)
    {
        Waiter? a = null, other = null;
        using var w = new TestWorld(_ =>
        {
            var go = new GameObject("waiter");
            a = go.AddComponent<Waiter>();
            // A second Waiter on the same object shows that StopAllCoroutines reaches only the
            // sequences of the behaviour it is called on, not those of its whole object.
            other = go.AddComponent<Waiter>();
        });
        // Started by name so that both the returned handle and the string "CountA" can be used to
        // stop it. CountB is started from its enumerator and serves as the bystander.
        var refA = a!.StartCoroutine("CountA");
        a.StartCoroutine(a.CountB());
        w.Frames(2);
        switch (how)
        {
            case StopBy.Reference: a.StopCoroutine(refA); break;
            case StopBy.Name: a.StopCoroutine("CountA"); break;
            case StopBy.All: a.StopAllCoroutines(); break;
            case StopBy.OtherBehaviourStopsAll: other!.StopAllCoroutines(); break;
        }
        // Snapshots taken straight after the stop: a sequence still running must exceed its value
        // within three frames, and a stopped one must not.
        int ta = a.ticksA, tb = a.ticksB;
        w.Frames(3);
        Assert.Equal(aRuns, a.ticksA > ta);
        Assert.Equal(bRuns, a.ticksB > tb);
        if (how is StopBy.Reference or StopBy.Name or StopBy.All) Assert.True(refA!.IsFinished);
    }

    public enum Ending { SwitchedOff, ParentSwitchedOff, ObjectRemoved, ComponentRemoved }

    [Theory]
    [InlineData(Ending.SwitchedOff)]
    [InlineData(Ending.ParentSwitchedOff)]
    [InlineData(Ending.ObjectRemoved)]
    [InlineData(Ending.ComponentRemoved)]
    public void Sequences_end_with_their_object(Ending how)
    {
        Waiter? a = null;
        GameObject? parent = null;
        using var w = new TestWorld(_ =>
        {
            parent = new GameObject("parent");
            var go = new GameObject("waiter");
            go.transform.SetParent(parent.transform);
            a = go.AddComponent<Waiter>();
        });
        a!.StartCoroutine(a.CountA());
        // Due after 0.1 s, or 5 frames, so it is still pending when the ending is applied after 2
        // frames.
        a.Invoke("Ping", 0.1f);
        w.Frames(2);
        switch (how)
        {
            case Ending.SwitchedOff: a.gameObject.SetActive(false); break;
            case Ending.ParentSwitchedOff: parent!.SetActive(false); break;
            case Ending.ObjectRemoved: EngineObject.Destroy(a.gameObject); break;
            case Ending.ComponentRemoved: EngineObject.Destroy(a); break;
        }
        // Removal takes effect only at the end of a frame, so the tick count is read after this
        // one has passed.
        w.Frames(1);
        int t = a.ticksA;
        // Switching back on must not revive the sequence: it has ended, not paused. The call on
        // the parent or child that was never switched off changes nothing.
        if (how is Ending.SwitchedOff or Ending.ParentSwitchedOff) { a.gameObject.SetActive(true); parent!.SetActive(true); }
        w.Frames(3);
        Assert.Equal(t, a.ticksA);
        Assert.Equal(0, w.Runtime.Coroutines.Count);
        if (how is Ending.ObjectRemoved or Ending.ComponentRemoved)
        {
            // By now 16 frames, or 0.32 s, have run, so the 0.1 s Ping would have fired had it
            // outlived its component.
            w.Frames(10);
            Assert.Equal(0, a.pings);
        }
    }

    [Fact]
    public void Starting_a_sequence_on_a_switched_off_object_is_refused_with_a_log_line()
    {
        var (w, a) = World();
        using var _ = w;
        a.gameObject.SetActive(false);
        var c = a.StartCoroutine(a.CountA());
        // A refusal still returns a handle, one already finished, so the caller gets no null and
        // no exception. The zero tick count shows the body never ran, not even to its first yield.
        Assert.True(c.IsFinished);
        Assert.Equal(0, a.ticksA);
        Assert.True(w.Runtime.Log.Contains("序列无法在未激活的对象上启动"));
    }

    [Fact]
    public void Invoke_calls_by_name_after_game_seconds_and_can_be_cancelled()
    {
        var (w, a) = World();
        using var _ = w;
        a.Invoke("Ping", 0.5f);
        Assert.True(a.IsInvoking("Ping"));
        w.Runtime.Time.timeScale = 0;
        w.Frames(90);
        Assert.Equal(0, a.pings);

        w.Runtime.Time.timeScale = 1;
        w.Frames(23);
        Assert.Equal(0, a.pings);
        w.Frames(3);
        Assert.Equal(1, a.pings);
        Assert.False(a.IsInvoking("Ping"));
        // A further 1.2 s shows that Invoke fires once and does not repeat.
        w.Frames(60);
        Assert.Equal(1, a.pings);

        a.Invoke("Ping", 0.1f);
        a.CancelInvoke("Ping");
        a.Invoke("GameWait", 0.1f);   // a sequence by name starts as a sequence
        // The start delay of 0.1 s and the sequence's own wait of 0.5 s need 0.6 s, and 60 frames
        // give 1.2 s. The same run shows that the cancelled Ping stays silent.
        w.Frames(60);
        Assert.Equal(1, a.pings);
        Assert.True(a.gameDone);

        // An unknown name does not fail at the call; it shows up as a log line once the next frame
        // has run.
        a.Invoke("NoSuchMethod", 0f);
        w.Frames(1);
        Assert.True(w.Runtime.Log.Contains("没有可调用的方法：Waiter.NoSuchMethod"));
    }

    public class FixedWaiter : Behaviour
    {
        public float before, after;
        public int stepBefore, stepAfter;
        /// <summary>
        /// Start runs in the first frame ahead of its fixed step, so the first half of Run sees
        /// step 0 and the position before any movement.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Run());
        private IEnumerator Run()
        {
            before = transform.position.Y;
            stepBefore = TestWorld.StepIndex;
            yield return new WaitForFixedUpdate();
            after = transform.position.Y;
            stepAfter = TestWorld.StepIndex;
        }
    }

    [Fact]
    public void A_fixed_step_wait_resumes_after_the_physics_step_has_moved_bodies()
    {
        FixedWaiter? f = null;
        using var w = new TestWorld(_ =>
        {
            var ball = Make.Ball("ball", new Vector3(0, 5, 0));
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -5, 0);
            f = ball.AddComponent<FixedWaiter>();
        });
        w.Steps(1);
        Assert.Equal(0, f!.stepBefore);
        Assert.Equal(1, f.stepAfter);
        // At 5 units a second, one 0.02 s step moves the ball about 0.1, so the 0.05 threshold
        // tells a moved body from an unmoved one with room to spare.
        Assert.True(f.after < f.before - 0.05f, $"moved from {f.before} to {f.after}");
    }
}
