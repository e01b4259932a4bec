using System.Numerics;
using Pondrel.Desktop.Rendering;
using Pondrel.Engine;

namespace Pondrel.Desktop.Tests;

/// <summary>Pictures drawn between two game frames show moving things part of the way along.</summary>
public sealed class PoseMemoryTests : IDisposable
{
    private readonly Runtime _runtime = new(new EngineOptions { EchoLogToConsole = false });

    public void Dispose() => _runtime.Dispose();

    private static Transform At(float x, float y, float angle = 0)
    {
        var go = new GameObject("piece");
        go.transform.position = new Vector3(x, y, 0);
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        return go.transform;
    }

    [Theory]
    [InlineData(1, 0.0, 0f)]      // just after a frame: where it stood one frame back
    [InlineData(1, 0.5, 0.5f)]
    [InlineData(2, 0.0, 0.5f)]    // two frames ran in one host frame: half-way over both
    [InlineData(2, 0.5, 0.75f)]
    public void A_piece_is_drawn_the_share_of_the_way_the_clock_has_gone(int framesRan, double progress, float share)
    {
        var t = At(0, 0);
        var memory = new PoseMemory();
        memory.Capture(new[] { t });
        t.position = new Vector3(1, 0, 0);
        memory.Advance(framesRan, progress);
        Assert.Equal(share, memory.Pose(t).pos.X, 4);
    }

    [Fact]
    public void A_host_frame_that_ran_no_game_frame_keeps_moving_on_from_the_same_start()
    {
        var t = At(0, 0);
        var memory = new PoseMemory();
        memory.Capture(new[] { t });
        t.position = new Vector3(1, 0, 0);
        memory.Advance(1, 0.2);
        memory.Capture(new[] { t });   // the next host frame comes before the next game frame
        memory.Advance(0, 0.7);
        Assert.Equal(0.7f, memory.Pose(t).pos.X, 4);
    }

    [Fact]
    public void A_teleport_a_new_piece_and_a_turn_across_zero_are_drawn_sensibly()
    {
        var jumped = At(0, 0);
        var turned = At(0, 5, 350);
        var memory = new PoseMemory();
        memory.Capture(new[] { jumped, turned });
        jumped.position = new Vector3(5, 0, 0);
        turned.eulerAngles = new Vector3(0, 0, 10);
        var fresh = At(2, 2);
        memory.Advance(1, 0.5);
        Assert.Equal(5f, memory.Pose(jumped).pos.X, 4);
        Assert.Equal(new Vector3(2, 2, 0), memory.Pose(fresh).pos);
        // Half-way from 350 to 10 the short way round: 0, not 180.
        float a = (memory.Pose(turned).angle % 360f + 360f) % 360f;
        Assert.True(a < 0.01f || a > 359.99f, $"drawn at {a}°");
    }
}
