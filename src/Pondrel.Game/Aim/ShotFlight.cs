using System.Runtime.CompilerServices;
using Pondrel.Engine;

namespace Pondrel.Game.Aim;

/// <summary>
/// How a projectile template flies, read from the template itself so the aim guide cannot drift from
/// it: the radius of its round shape, its mass, whether gravity pulls it, and the speed its script holds
/// it at (the ball and the darts keep a constant speed; cake and bomb are lobbed and keep what the shot
/// gives them).
/// </summary>
public sealed record ShotFlight(float Radius, float Mass, bool Gravity, float? ConstantSpeed)
{
    private static readonly ConditionalWeakTable<Prefab, ShotFlight> Known = new();

    public static ShotFlight Of(Prefab template) => Known.GetValue(template, t => t.Read(Describe));

    private static ShotFlight Describe(GameObject go)
    {
        var rb = go.GetComponent<Rigidbody>();
        float radius = go.GetComponentInChildren<SphereCollider>(true)?.radius ?? 0f;
        float? speed = go.GetComponent<BallManager>()?.speed ?? go.GetComponent<DartsManager>()?.speed;
        return new ShotFlight(radius, rb?.mass ?? 1f, rb?.useGravity ?? false, speed);
    }
}
