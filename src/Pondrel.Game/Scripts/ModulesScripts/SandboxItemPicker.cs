using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The item row of the sandboxes: one icon per projectile; tapping one sets the controller's
/// <c>bulletType</c> and the chosen icon is ringed. Real levels get their item choice from the start panel.
/// </summary>
public sealed class SandboxItemPicker : Behaviour
{
    /// <summary>The ring behind each icon, in item order (ball, darts, cake, bomb).</summary>
    public Image?[] rings = new Image?[4];

    public void Choose(int id) => ShootManager.SetBulletType(id);

    protected override void Update()
    {
        var shooter = ShootManager.instance;
        if (shooter == null) return;
        for (int i = 0; i < rings.Length; i++)
            if (rings[i] is { } ring) ring.color = ring.color.WithAlpha(shooter.bulletType == i + 1 ? 1f : 0f);
    }
}
