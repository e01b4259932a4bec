using Pondrel.TestSupport;
using System.Collections;
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

/// <summary>
/// The game runs in whole frames of one fixed step, so a host at any frame rate, or one whose frame
/// times jitter, sees the same game frame for frame.
/// </summary>
public class OneClockTests
{
    /// <summary>Keeps a body at one speed from the frame update, as the game's ball does.</summary>
    public class SpeedKeeper : Behaviour
    {
        public Rigidbody? body;
        protected internal override void Update()
        {
            if (body is null) return;
            var v = body.velocity;
            if (v.LengthSquared() > 1e-6f) body.velocity = Vector3.Normalize(v) * 9f;
        }
    }

    /// <summary>Turns a shuttle round every 0.3 s of game time, from a timed sequence.</summary>
    public class Shuttle : Behaviour
    {
        public float dir = 1;
        protected internal override void Start() => StartCoroutine(Flip());
        private IEnumerator Flip()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.3f);
                dir = -dir;
            }
        }
        protected internal override void Update() => transform.position += new Vector3(dir * 4f * Time.deltaTime, 0, 0);
    }

    /// <summary>A pad that, once dragged out of, throws the ball from where the drag crossed its edge.</summary>
    public class Pad : Behaviour
    {
        public Rigidbody? ball;
        public Vector3 exitAt;
        public int exitFrame = -1;
        protected internal override void OnMouseExit()
        {
            exitAt = Camera.main!.ScreenToWorldPoint(Input.exitPosition);
            exitFrame = Time.frameCount;
            if (ball is not null) ball.velocity = new Vector3(exitAt.X, exitAt.Y, 0) * 3f;
        }
    }

    public class Recorder : Behaviour
    {
        public readonly List<string> frames = new();
        public Transform? ball, shuttle;
        protected internal override void LateUpdate() =>
            frames.Add($"{Time.frameCount}: {ball!.position.X:0.#####},{ball.position.Y:0.#####} {shuttle!.position.X:0.#####}");
    }

    private sealed record Run(List<string> Frames, Vector3 ExitAt, int ExitFrame);

    /// <summary>Builds the scene, drags out of the pad at 0.5–0.6 s and runs 3 s of host time in the given frame times.</summary>
    private static Run Play(Func<int, float> frameTime)
    {
        Recorder? rec = null;
        Pad? pad = null;
        using var w = new TestWorld(_ =>
        {
            TestWorld.MainCamera();
            Make.Box("floor", new Vector3(0, -6, 0), new Vector2(14, 1));
            Make.Box("left", new Vector3(-7, 0, 0), new Vector2(1, 14));
            Make.Box("right", new Vector3(7, 0, 0), new Vector2(1, 14));
            var ball = Make.Ball("ball", new Vector3(0, 4, 0), 0.3f);
            ball.AddComponent<SpeedKeeper>().body = ball.GetComponent<Rigidbody>();
            var shuttle = Make.Box("shuttle", new Vector3(0, -2, 0), new Vector2(2, 0.3f));
            shuttle.AddComponent<Shuttle>();
            var padObject = Make.Box("pad", new Vector3(-4, 2, 0), new Vector2(2, 2), trigger: true);
            pad = padObject.AddComponent<Pad>();
            pad.ball = ball.GetComponent<Rigidbody>();
            rec = new GameObject("recorder").AddComponent<Recorder>();
            rec.ball = ball.transform;
            rec.shuttle = shuttle.transform;
        });
        // A drag from inside the pad to well outside it, sampled every 5 ms of the game's real-time clock.
        var drag = new List<(double at, Vector3 world, bool down)>();
        for (int i = 0; i <= 20; i++)
            drag.Add((0.5 + i * 0.005, new Vector3(-4 + i * 0.15f, 2 + i * 0.06f, 0), i < 20));
        int next = 0;
        double host = w.Runtime.Time.realtimeSinceStartup;
        for (int i = 0; host < 3.0; i++)
        {
            float dt = frameTime(i);
            // What the host saw before this frame, each with the moment it was seen.
            while (next < drag.Count && drag[next].at <= host + dt)
            {
                var (at, world, down) = drag[next++];
                w.Runtime.Input.SetPointer(TestWorld.ScreenOf(world), down, at);
            }
            w.Runtime.Tick(dt);
            host += dt;
        }
        return new Run(rec!.frames.Where(f => int.Parse(f[..f.IndexOf(':')]) <= 140).ToList(), pad!.exitAt, pad.exitFrame);
    }

    [Theory]
    [MemberData(nameof(HostFrameRates.Names), MemberType = typeof(HostFrameRates))]
    public void Every_frame_rate_sees_the_same_game_frame_for_frame(string rate)
    {
        var reference = Play(_ => TestWorld.Step);
        var run = Play(HostFrameRates.FrameTimes(rate));
        Assert.True(reference.ExitFrame > 0, "the drag left the pad");
        Assert.Equal(reference.ExitFrame, run.ExitFrame);
        Assert.Equal(reference.ExitAt, run.ExitAt);
        Assert.Equal(reference.Frames, run.Frames);
    }

    [Fact]
    public void A_long_stall_is_dropped_rather_than_replayed_all_at_once()
    {
        using var w = new TestWorld(_ => { });
        int before = w.Runtime.Time.frameCount;
        w.Runtime.Tick(5f);
        int ran = w.Runtime.Time.frameCount - before;
        Assert.InRange(ran, 16, 17);   // the longest frame the game takes is a third of a second
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(40)]
    public void The_same_drag_leaves_a_shape_at_the_same_point_however_often_it_was_sampled(int samplesPerFrame)
    {
        Pad? pad = null;
        using var w = new TestWorld(_ =>
        {
            TestWorld.MainCamera();
            pad = Make.Box("pad", Vector3.Zero, new Vector2(2, 2)).AddComponent<Pad>();
        });
        // From the middle of the pad straight out through its right edge at y = 0.5, in 40 small moves.
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(3, 1.5f, 0);
        w.Runtime.Input.SetPointer(TestWorld.ScreenOf(from), true);
        w.Frames(1);
        for (int i = 1; i <= 40; i++)
        {
            w.Runtime.Input.SetPointer(TestWorld.ScreenOf(Vector3.Lerp(from, to, i / 40f)), true);
            if (i % samplesPerFrame == 0 || i == 40) w.Frames(1);
        }
        Assert.True(pad!.exitFrame > 0);
        Assert.Equal(1f, pad.exitAt.X, 2);
        Assert.Equal(0.5f, pad.exitAt.Y, 2);
    }
}
