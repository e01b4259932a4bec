/*
 * Runs the frame pacer on a fake clock whose sleeps only move its own time forward, so waits can
 * be checked to a fraction of a millisecond without real waiting.
 */
using Pondrel.Desktop.Host;

namespace Pondrel.Desktop.Tests;

public class FramePacerTests
{
    private sealed class FakeClock
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Sleeps = new();
        public void Sleep(TimeSpan t) { Sleeps.Add(t); Now += t; }
    }

    [Fact]
    public void Fast_frames_are_held_to_the_rate_and_a_late_frame_brings_no_burst()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(50, () => clock.Now, clock.Sleep);   // 20 ms a frame
        var work = TimeSpan.FromMilliseconds(2);
        // This first call records no sleep: the ten calls in the loop account for all ten sleeps,
        // and 10 x (2 + 18) ms gives the 200.
        pacer.EndFrame();
        for (int i = 0; i < 10; i++) { clock.Now += work; pacer.EndFrame(); }
        Assert.Equal(10, clock.Sleeps.Count);
        Assert.All(clock.Sleeps, s => Assert.Equal(18, s.TotalMilliseconds, 3));
        Assert.Equal(200, clock.Now.TotalMilliseconds, 3);

        // One slow frame, then fast ones again: each still gets its full interval, none is rushed.
        clock.Sleeps.Clear();
        // 70 ms overruns the 20 ms interval, so no sleep is left.
        clock.Now += TimeSpan.FromMilliseconds(70);
        pacer.EndFrame();
        Assert.Empty(clock.Sleeps);
        clock.Now += work; pacer.EndFrame();
        Assert.Equal(18, Assert.Single(clock.Sleeps).TotalMilliseconds, 3);
    }
}
