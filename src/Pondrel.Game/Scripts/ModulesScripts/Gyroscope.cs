using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Keeps its object at the in-plane angle offset + 90 in world terms, whatever the object it hangs on
/// does (an upright balloon on a spinner).
/// </summary>
public sealed class Gyroscope : Behaviour
{
    /// <summary>Degrees; the world angle held is offset + 90.</summary>
    public float offset;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.rotation = Euler.FromEuler(e.X, e.Y, offset + 90f);
    }
}
