using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Fan blades turning for show; the fan switch sets the speed to 0 (stopped) or 1000 (running).</summary>
public sealed class FanManager : Behaviour
{
    /// <summary>Degrees per second of frame time.</summary>
    public float speed;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.rotation = Euler.FromEuler(e.X, e.Y, e.Z - Time.deltaTime * speed);
    }
}
