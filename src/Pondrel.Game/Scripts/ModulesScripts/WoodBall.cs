using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>A wooden ball: removed once it leaves the box |x| ≤ 5, y ≤ 9 (it may fall as far as it likes).</summary>
public sealed class WoodBall : Behaviour
{
    protected override void Update()
    {
        var p = transform.position;
        if (p.Y > 9 || p.X > 5 || p.X < -5) lifeEnd();
    }

    public void lifeEnd() => Destroy(gameObject);
}
