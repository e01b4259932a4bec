using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The bomb in the rocks that block the bonus area: a ball sets it off, and its explosion reopens the area.</summary>
public sealed class Bomb : Behaviour
{
    public LargeBonus? largeBonus;
    public Animator? bombAnimatro;

    // Hits during an explosion are spent with it; rocks that come back later wait for a new hit.
    protected override void OnEnable() => bombAnimatro?.ResetTrigger("IsExplosion");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet")) return;
        bombAnimatro?.SetTrigger("IsExplosion");
        Juice.PopFeedback.Blast(transform.position);
    }

    /// <summary>Called by the explosion animation when it ends.</summary>
    public void BombEnd() => largeBonus?.BonusAreaOpen();
}
