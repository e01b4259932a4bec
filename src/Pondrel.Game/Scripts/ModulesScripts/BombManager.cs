using System.Collections;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The bomb: counts down four real seconds, then explodes; the blast is a trigger volume that pops
/// balloons and breaks ice. Its explosion animation removes the bomb when it ends (<see cref="lifeEnd"/>).
/// </summary>
public sealed class BombManager : Behaviour
{
    public TextMesh? countText;
    public Animator? animator;
    public AudioSource? audioSource;
    public SphereCollider? sphereCollider;

    protected override void Awake()
    {
        StartCoroutine(CountDown());
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        sphereCollider = GetComponent<SphereCollider>();
    }

    protected override void Update()
    {
        var p = transform.position;
        if (p.Y > 17 || p.Y < -6.2f || p.X > 8 || p.X < -8) lifeEnd();
    }

    /// <summary>Digits 3, 2, 1, 0 one real second apart; the explosion comes with the 0.</summary>
    private IEnumerator CountDown()
    {
        int i = 3;
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (countText is not null) countText.text = i.ToString();
            i--;
            if (i < 0)
            {
                Explode();
                yield break;
            }
        }
    }

    private void Explode()
    {
        gameObject.tag = "Explosion";
        if (sphereCollider is not null) sphereCollider.isTrigger = true;
        if (animator is not null) animator.enabled = true;
        audioSource?.Play();
        Juice.PopFeedback.Blast(transform.position);
    }

    public void lifeEnd() => Destroy(gameObject);
}
