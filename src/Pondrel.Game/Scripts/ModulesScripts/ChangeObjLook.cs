using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Shows an object switch's state on its picture: one look for state 2, the other otherwise.</summary>
public sealed class ChangeObjLook : Behaviour
{
    public ChangeObj? target;
    public SpriteRenderer? spriteRenderer;
    public Sprite? stateTwo;
    public Sprite? otherwise;

    protected override void Update()
    {
        if (target == null || spriteRenderer == null) return;
        var want = target.state == 2 ? stateTwo : otherwise;
        if (!ReferenceEquals(spriteRenderer.sprite, want)) spriteRenderer.sprite = want;
    }
}
