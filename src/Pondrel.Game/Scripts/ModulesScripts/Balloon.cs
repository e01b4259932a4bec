using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A target: popped by a projectile or an explosion, by touch or by entering its trigger; it reports
/// to the controller 0.4 s later and is removed. It reports exactly once.
/// </summary>
public sealed class Balloon : Behaviour
{
    public Animator? animator;
    public AudioSource? audioSource;
    public int deadTimes;
    public CapsuleCollider? capcol;
    public Rigidbody? rgbd;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        capcol = GetComponent<CapsuleCollider>();
        rgbd = GetComponent<Rigidbody>();
        deadTimes = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (deadTimes != 0) return;
        if (!other.CompareTag("Bullet") && !other.CompareTag("Explosion")) return;
        Pop();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (deadTimes != 0) return;
        if (!collision.gameObject.CompareTag("Bullet") && !collision.gameObject.CompareTag("Explosion")) return;
        if (capcol is not null) capcol.isTrigger = true;
        if (rgbd is not null) rgbd.isKinematic = true;
        Pop();
    }

    private void Pop()
    {
        deadTimes++;
        audioSource?.Play();
        animator?.SetBool("isDead", true);
        Invoke(nameof(endLogic), 0.4f);
        // Last, so nothing the looks do can keep the balloon from reporting.
        Juice.PopFeedback.Popped(gameObject);
    }

    public void endLogic()
    {
        ShootManager.countLogic();
        Destroy(gameObject);
    }
}
