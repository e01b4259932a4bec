using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>A door swung by its animation: "DoorShun" one way, "DoorNi" back.</summary>
public sealed class BrickDoor : Behaviour
{
    public Animator? animator;

    public void DoorShun() { if (animator != null) animator.SetTrigger("DoorShun"); }

    public void DoorNi() { if (animator != null) animator.SetTrigger("DoorNi"); }
}
