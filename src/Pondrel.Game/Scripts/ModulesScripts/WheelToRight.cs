using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The right target pad: a projectile passing through slides the wheel right.</summary>
public sealed class WheelToRight : Behaviour
{
    public WheelObj? wb;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet") && wb != null) wb.MoveToRight();
    }
}
