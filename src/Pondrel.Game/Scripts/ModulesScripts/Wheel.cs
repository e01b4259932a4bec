using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The wheel's trigger: a projectile passing through turns the wheel (mode 1 clockwise, else counter-clockwise).</summary>
public sealed class Wheel : Behaviour
{
    public WheelObj? wb;
    public int mode;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || wb == null) return;
        if (mode == 1) wb.RotateShun();
        else wb.RotateNi();
    }
}
