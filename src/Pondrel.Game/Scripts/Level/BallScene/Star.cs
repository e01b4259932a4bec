using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>A star of the bonus area: a ball lights it; the large bonus clears it.</summary>
public sealed class Star : Behaviour
{
    public bool starStatus;
    public Sprite? starTrue;
    public Sprite? starFalse;
    public SpriteRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet")) starStatus = true;
    }

    protected override void Update()
    {
        if (spriteRenderer is not null) spriteRenderer.sprite = starStatus ? starTrue : starFalse;
    }
}
