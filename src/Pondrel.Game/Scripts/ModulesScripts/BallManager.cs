using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The ball: keeps a constant speed, bounces off everything and ends after a fixed number of contacts
/// (more with score-mode bonuses) or when it leaves the field.
/// </summary>
public sealed class BallManager : Behaviour
{
    public int bounceTimes;
    public int extraBounceTimes;
    public Rigidbody? rg2d;
    public AudioSource? audioSource;
    public float speed = 14f;

    protected override void Awake()
    {
        rg2d = GetComponent<Rigidbody>();
        audioSource = GetComponent<AudioSource>();
        bounceTimes = 0;
        extraBounceTimes = ShootManager.GetExtraBounceTimes();
    }

    protected override void Update()
    {
        if (rg2d is not null)
        {
            var v = rg2d.velocity;
            rg2d.velocity = v.Length() > 1e-5f ? Vector3.Normalize(v) * speed : Vector3.Zero;
        }
        var p = transform.position;
        if (p.Y > 17 || p.Y < -6.2f || p.X > 9 || p.X < -9) lifeEnd();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        int before = bounceTimes;
        bounceTimes++;
        if (before != 0) audioSource?.Play();
        if (bounceTimes == extraBounceTimes + 8) lifeEnd();
    }

    public void lifeEnd() => Destroy(gameObject);
}
