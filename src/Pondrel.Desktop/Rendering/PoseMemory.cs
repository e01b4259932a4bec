using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Where the drawn objects stood before the last game frames ran, so a picture drawn between two game
/// frames shows them part of the way along: the game moves in steps of 0.02 s, a display at 60 or 144
/// frames a second would otherwise show every fifth or second step twice and the ball would judder.
/// The picture runs one game frame behind the game, which is what makes it smooth.
/// </summary>
public sealed class PoseMemory
{
    private readonly Dictionary<Transform, (Vector3 pos, float angle)> _before = new();
    private Dictionary<Transform, (Vector3 pos, float angle)> _previous = new();
    private Dictionary<Transform, (Vector3 pos, float angle)> _spare = new();
    private int _span = 1;
    private float _along = 1f;

    /// <summary>A jump longer than this in one picture is a teleport (a new rocket, a refilled balloon): shown at once.</summary>
    public const float Teleport = 1.5f;

    /// <summary>Notes the poses of what was drawn, before the host lets time pass.</summary>
    public void Capture(IEnumerable<Transform> drawn)
    {
        _before.Clear();
        foreach (var t in drawn) _before[t] = (t.position, t.PlaneAngle);
    }

    /// <summary>After the host let time pass: how many game frames ran, and how far into the next one the clock is (0..1).</summary>
    public void Advance(int framesRan, double progress)
    {
        if (framesRan > 0)
        {
            (_previous, _spare) = (_spare, _previous);
            _previous.Clear();
            foreach (var kv in _before) _previous[kv.Key] = kv.Value;
            _span = framesRan;
        }
        // Showing the moment one frame back: (frames − 1 + progress) of the way from the poses before.
        _along = Math.Clamp((float)((_span - 1 + progress) / _span), 0f, 1f);
    }

    /// <summary>Where to draw the object now.</summary>
    public (Vector3 pos, float angle) Pose(Transform t)
    {
        var now = (t.position, t.PlaneAngle);
        if (!_previous.TryGetValue(t, out var was)) return now;
        if (Vector3.DistanceSquared(was.pos, now.position) > Teleport * Teleport) return now;
        float turn = ((now.PlaneAngle - was.angle) % 360f + 540f) % 360f - 180f;
        return (Vector3.Lerp(was.pos, now.position, _along), was.angle + turn * _along);
    }
}
