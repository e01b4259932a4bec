using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Darts: fly at a constant speed, stick into wood and wooden balls, cut ropes they pass, fly on through
/// balloons and rockets and break on anything else.
/// </summary>
public sealed class DartsManager : Behaviour
{
    public Rigidbody? rgbd;
    public AudioSource? audioSource;
    public AudioClip? dartsEnd;
    public AudioClip? dartsIn;
    public int state;
    public float speed = 18f;

    /// <summary>The picture (a child, so it can point along the flight while the body stays upright).</summary>
    public SpriteRenderer? image;
    /// <summary>Shown for the moment between breaking and removal.</summary>
    public Sprite? brokenSprite;

    // Velocity going into the current physics step: a solid balloon would otherwise deflect the dart.
    private Vector3 _flightVelocity;

    protected override void Awake()
    {
        rgbd = GetComponent<Rigidbody>();
        audioSource = GetComponent<AudioSource>();
        state = 0;
    }

    protected override void FixedUpdate()
    {
        if (rgbd is not null) _flightVelocity = rgbd.velocity;
    }

    protected override void Update()
    {
        if (state != 1 && rgbd is not null)
        {
            var v = rgbd.velocity;
            rgbd.velocity = v.Length() > 1e-5f ? Vector3.Normalize(v) * speed : Vector3.Zero;
            PointAlong(rgbd.velocity);
        }
        var p = transform.position;
        // No lower bound in play; far below the field a dart can never come back, so it goes.
        if (p.Y > 17 || p.X > 8 || p.X < -8 || p.Y < FarBelowField) lifeEnd();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Rope")) return;
        other.GetComponent<Animator>()?.SetBool("IsCut", true);
        other.GetComponent<AudioSource>()?.Play();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (state != 0) return;
        var other = collision.gameObject;
        if (other.CompareTag("Wood"))
        {
            Play(dartsIn);
            gameObject.AddComponent(new FixedJoint { connectedBody = collision.rigidbody });
            var box = other.GetComponent<BoxCollider>();
            if (box is not null)
            {
                box.enabled = false;
                box.enabled = true;
            }
            state = 1;
        }
        else if (other.CompareTag("WoodBall"))
        {
            Play(dartsIn);
            transform.SetParent(other.transform, true);
            gameObject.AddComponent(new FixedJoint { connectedBody = collision.rigidbody, enablePreprocessing = false });
            state = 1;
        }
        else if (transform.parent is null && !other.CompareTag("Balloon") && !other.CompareTag("Rocket"))
        {
            Play(dartsEnd);
            if (image is not null && brokenSprite is not null) image.sprite = brokenSprite;
            Invoke(nameof(lifeEnd), 0.1f);
        }
        else if (other.CompareTag("Balloon") && rgbd is not null && _flightVelocity.LengthSquared() > 1e-10f)
        {
            // The balloon turns into a trigger as it pops; carry on along the line the dart came in on.
            rgbd.velocity = _flightVelocity;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource is null || clip is null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }

    private void PointAlong(Vector3 v)
    {
        if (image is null || v.LengthSquared() < 0.25f) return;
        float degrees = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 90f;
        image.transform.localEulerAngles = new Vector3(0, 0, degrees);
    }

    public void lifeEnd() => Destroy(gameObject);

    /// <summary>Where a dart that left through the bottom is finally removed.</summary>
    public const float FarBelowField = -60f;
}
