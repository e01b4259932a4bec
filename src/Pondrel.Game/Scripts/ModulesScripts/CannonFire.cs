using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The fire target of a rocket cannon: a projectile passing through it fires the launcher's rocket.</summary>
public sealed class CannonFire : Behaviour
{
    public Cannon? cannon;
    public GameObject? rocketLancher;
    public bool canFire;

    protected override void Start() => canFire = false;

    protected override void Update()
    {
        if (rocketLancher == null || rocketLancher.transform.childCount < 1) return;
        cannon = rocketLancher.GetComponentInChildren<Cannon>();
        canFire = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || !canFire) return;
        if (cannon != null) cannon.Fire();
        canFire = false;
    }
}
