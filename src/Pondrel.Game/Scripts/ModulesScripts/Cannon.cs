using System.Collections;
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The rocket of a rocket cannon: swallows a projectile that flies into it and shows its picture; when
/// fired, lights up, shoots off along its axis, releases a fresh copy of the load from its nose, falls
/// away and is removed (its launcher then makes a new one).
/// </summary>
public sealed class Cannon : Behaviour
{
    /// <summary>Physics material names of the projectiles in kind order (ball, darts, cake, bomb).</summary>
    public static readonly string[] MaterialNames = { "BallMaterial", "DartsMaterial", "CakeMaterial", "BombMaterial" };

    public List<Prefab?> bulletList = new();
    public SpriteRenderer? bulletImage;
    public int bulletId;
    public float forceParam = 700f;
    public GameObject? shootPoint;
    public GameObject? startPoint;
    public bool canLoad;
    public CapsuleCollider? rocketCollider;
    public Rigidbody? rocketRigidbody;
    public SpriteRenderer? rocketRender;
    public Sprite? onFire;
    public Sprite? fireBullet;
    /// <summary>Optional: played at ignition.</summary>
    public AudioSource? launchSound;

    private static readonly (Vector3 position, Vector3 scale)[] Placement =
    {
        (Vector3.Zero, new Vector3(0.7f, 0.7f, 1)),
        (Vector3.Zero, new Vector3(1, 1, 1)),
        (Vector3.Zero, new Vector3(0.8f, 0.8f, 1)),
        (new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.5f, 1)),
    };

    protected override void Start()
    {
        if (bulletImage is not null) bulletImage.sprite = null;
        canLoad = true;
        rocketCollider = GetComponent<CapsuleCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || !canLoad) return;
        int kind = Array.IndexOf(MaterialNames, other.sharedMaterial?.name);
        if (kind >= 0) bulletId = kind + 1;
        BulletImageChange();
        Destroy(other.gameObject);
    }

    public void BulletImageChange()
    {
        if (bulletImage is null) return;
        var template = Loaded();
        if (bulletId == 0 || template is null)
        {
            bulletImage.sprite = null;
            return;
        }
        bulletImage.sprite = template.Info.Sprite;
        var (position, scale) = Placement[bulletId - 1];
        bulletImage.transform.localPosition = position;
        bulletImage.transform.localScale = scale;
    }

    /// <summary>Launches the rocket if it is loaded; an empty rocket ignores the call.</summary>
    public void Fire()
    {
        if (bulletImage is null || bulletImage.sprite is null) return;
        canLoad = false;
        StartCoroutine("RocketLanching");
    }

    public IEnumerator RocketLanching()
    {
        if (rocketRender is not null) rocketRender.sprite = onFire;
        if (rocketCollider is not null) rocketCollider.isTrigger = false;
        launchSound?.Play();
        yield return new WaitForSecondsRealtime(0.2f);

        rocketRigidbody?.AddForce(Axis() * forceParam, ForceMode.Force);
        yield return new WaitForSecondsRealtime(0.5f);

        if (rocketRender is not null) rocketRender.sprite = fireBullet;
        var template = Loaded();
        if (template is not null && shootPoint != null)
        {
            var shot = Instantiate(template, shootPoint.transform.position, Quaternion.Identity);
            shot.GetComponent<Rigidbody>()?.AddForce(Axis() * forceParam, ForceMode.Force);
        }
        if (rocketRigidbody is not null) rocketRigidbody.useGravity = true;
        yield return new WaitForSecondsRealtime(1f);

        Destroy(gameObject);
    }

    /// <summary>Fires one real second from now; for authored content (nothing in the game starts it).</summary>
    public IEnumerator DelayAutoFire()
    {
        yield return new WaitForSecondsRealtime(1f);
        Fire();
    }

    private Prefab? Loaded() => bulletId >= 1 && bulletId <= 4 && bulletId <= bulletList.Count ? bulletList[bulletId - 1] : null;

    /// <summary>The unit vector from the tail to the nose, as they stand now.</summary>
    private Vector3 Axis()
    {
        if (startPoint == null || shootPoint == null) return Vector3.Zero;
        var d = shootPoint.transform.position - startPoint.transform.position;
        return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
