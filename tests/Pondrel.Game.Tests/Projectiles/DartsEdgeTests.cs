/*
 * Checks that a dart under the field has a lower limit after all: at y -20 it flies on, but one
 * unit below DartsManager.FarBelowField it is gone within two frames, in a scene with nothing else
 * in it.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class DartsEdgeTests
{
    [Fact]
    public void A_dart_below_the_field_flies_on_but_one_far_below_it_is_removed()
    {
        using var g = new GameFixture();
        g.Runtime.Scenes.Register("Empty", _ => { });
        g.Load("Empty");
        var low = EngineObject.Instantiate(ProjectileTemplates.Darts, new Vector3(0, -20, 0), Quaternion.Identity);
        var gone = EngineObject.Instantiate(ProjectileTemplates.Darts, new Vector3(0, DartsManager.FarBelowField - 1, 0), Quaternion.Identity);
        g.Frames(2);
        Assert.True(low.IsAlive);
        Assert.False(gone.IsAlive);
    }
}
