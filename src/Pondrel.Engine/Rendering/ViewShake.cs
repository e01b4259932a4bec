namespace Pondrel.Engine;

/// <summary>
/// A shake of the picture (a blast): the renderer offsets what it draws, the camera itself never
/// moves, so aiming and every world position stay exactly as they are.
/// </summary>
public sealed class ViewShake
{
    private double _start = double.NegativeInfinity;
    private float _strength, _seconds;

    /// <summary>Starts a shake of <paramref name="strength"/> world units fading over <paramref name="seconds"/>; a stronger one running wins.</summary>
    public void Shake(float strength, float seconds, double now)
    {
        if (!(strength > 0) || !(seconds > 0)) return;
        if (Strength(now) > strength) return;
        _start = now;
        _strength = strength;
        _seconds = seconds;
    }

    /// <summary>How far the picture is pushed at <paramref name="now"/> (real seconds): fades to nothing.</summary>
    public System.Numerics.Vector2 Offset(double now)
    {
        float s = Strength(now);
        if (s <= 0) return System.Numerics.Vector2.Zero;
        double t = now - _start;
        // Two unrelated frequencies so the shake does not read as a back-and-forth swing.
        return new System.Numerics.Vector2(s * MathF.Sin((float)(t * 71.0)), s * MathF.Sin((float)(t * 53.0 + 1.3)));
    }

    public bool Active(double now) => Strength(now) > 0;

    private float Strength(double now)
    {
        double t = now - _start;
        if (t < 0 || t >= _seconds) return 0;
        float k = 1f - (float)(t / _seconds);
        return _strength * k * k;
    }
}
