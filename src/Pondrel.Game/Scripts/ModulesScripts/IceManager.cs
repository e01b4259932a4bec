using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>An ice block: only a bomb blast breaks it. Its break animation ends in <see cref="lifeEnd"/>.</summary>
public sealed class IceManager : Behaviour
{
    public Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Explosion")) return;
        if (animator is not null) animator.enabled = true;
    }

    public void lifeEnd() => Destroy(gameObject);
}
