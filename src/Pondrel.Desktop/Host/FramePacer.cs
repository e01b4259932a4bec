using System.Diagnostics;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Holds frames to a steady rate by sleeping out what is left of each frame. With vsync the display
/// already holds them and the pacer, aiming at the same rate, rarely waits; without it (no display
/// refresh to wait for, as under a virtual display) it is what keeps the game from drawing flat out.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultRate = 60;
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _next;
    private bool _started;

    public FramePacer(int framesPerSecond, Func<TimeSpan>? now = null, Action<TimeSpan>? sleep = null)
    {
        Interval = TimeSpan.FromSeconds(1.0 / Math.Clamp(framesPerSecond, 20, 500));
        var clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed);
        _sleep = sleep ?? Thread.Sleep;
    }

    public TimeSpan Interval { get; }

    /// <summary>Called once a frame is shown: waits until the next frame is due.</summary>
    public void EndFrame()
    {
        var now = _now();
        if (!_started) { _started = true; _next = now + Interval; return; }
        if (now < _next)
        {
            _sleep(_next - now);
            _next += Interval;
        }
        else
        {
            // Late (a slow frame or vsync's own wait): start counting again from here rather than
            // rushing a burst of frames to catch up.
            _next = now + Interval;
        }
    }
}
