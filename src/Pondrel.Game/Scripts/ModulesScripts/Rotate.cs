using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>A spinner: turns at a constant rate on the physics step; positive speeds turn clockwise.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public int speed;

    protected override void FixedUpdate()
    {
        var e = transform.localEulerAngles;
        transform.localRotation = Euler.FromEuler(e.X, e.Y, e.Z - Time.fixedDeltaTime * speed);
    }
}
