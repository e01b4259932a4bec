/*
 * Start notes the sprite's own alpha, then Update applies gravity and drag to the velocity before
 * moving, and derives scale and fade from age over life.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Juice;

/// <summary>One bit of a burst: flies, falls, spins, shrinks and fades, then removes itself. Touches nothing.</summary>
[PresentationOnly]
public sealed class Spark : Behaviour
{
    public Vector3 velocity;
    public float gravity = 9f;
    public float spin;
    public float life = 0.6f;
    public float startScale = 1f;
    public float drag = 1.5f;
    private float _age;
    private SpriteRenderer? _sr;
    private float _alpha = 1f;

    protected override void Start()
    {
        _sr = GetComponent<SpriteRenderer>();
        if (_sr is not null) _alpha = _sr.color.a;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= life) { Destroy(gameObject); return; }
        velocity.Y -= gravity * dt;
        // With drag 1.5, a 0.02 s step keeps 97% of the speed; the floor at zero stops a long
        // frame from reversing it.
        velocity *= MathF.Max(0, 1 - drag * dt);
        var t = transform;
        t.position += velocity * dt;
        if (spin != 0) t.localEulerAngles += new Vector3(0, 0, spin * dt);
        float k = _age / life;
        float s = startScale * (1 - 0.6f * k);
        t.localScale = new Vector3(s, s, 1);
        // Holds the starting alpha until 60% of life, then fades linearly: at k = 0.8 half is
        // left.
        if (_sr is not null) _sr.color = _sr.color.WithAlpha(_alpha * (k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f));
    }
}
