using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The left target pad: a projectile passing through slides the wheel left.</summary>
public sealed class WheelToLeft : Behaviour
{
    public WheelObj? wb;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet") && wb != null) wb.MoveToLeft();
    }
}
