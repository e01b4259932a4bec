using System.Diagnostics;
using Pondrel.Engine;

namespace Pondrel.Desktop.Host;

/// <summary>Runs the game without a window or a GPU: logic, physics and interface, no drawing.</summary>
public static class HeadlessLoop
{
    /// <summary>One game frame: the game's fixed step.</summary>
    public const float Step = 0.02f;

    /// <summary>
    /// With a frame count the frames run back to back (tests want the result, not the wait); without
    /// one the loop keeps real time so a demo looks like play, until the game quits.
    /// </summary>
    public static int Run(Runtime runtime, int? frames)
    {
        var clock = Stopwatch.StartNew();
        long n = 0;
        while ((frames is null || n < frames) && !runtime.App.QuitRequested)
        {
            runtime.Step();
            // Nothing plays the sounds, but the queue must not grow for ever.
            runtime.Audio.Drain();
            n++;
            if (frames is null)
            {
                var ahead = TimeSpan.FromSeconds(n * (double)Step) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        runtime.Log.Info($"headless run ended after {n} frames" + (runtime.App.QuitRequested ? " (the game quit)" : ""));
        return 0;
    }
}
