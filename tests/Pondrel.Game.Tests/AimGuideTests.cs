/*
 * Checks the row of aiming dots in a real level: hidden at first, laid out from the press point
 * towards the pointer while the press is held, and hidden again on release. The pointer is driven
 * through the runtime's input, with one frame after each change so that hover, press, drag and
 * release are seen as separate events.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Aim;
using Pondrel.Game.Tests.LevelFlow;
using Xunit;

namespace Pondrel.Game.Tests;

public class AimGuideTests
{
    [Fact]
    public void A_held_press_shows_dots_towards_the_pointer_and_a_release_hides_them()
    {
        using var g = new GameFixture();
        FlowKit.Enter(g, "Scene3");
        var guide = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<AimGuide>()).Single(a => a is not null)!;
        Assert.All(guide.Dots, d => Assert.False(d.gameObject.activeInHierarchy));

        var press = new Vector2(0, -5f);
        var input = g.Runtime.Input;
        input.SetPointer(g.ScreenOf(press.X, press.Y), false); g.Frames(1);
        input.SetPointer(g.ScreenOf(press.X, press.Y), true); g.Frames(1);
        input.SetPointer(g.ScreenOf(-0.8f, -4.4f), true); g.Frames(1);   // up and to the left, still inside the area

        // The drag from (0, -5) to (-0.8, -4.4), which already has length 1.
        var dir = Vector2.Normalize(new Vector2(-0.8f, 0.6f));
        for (int i = 0; i < guide.Dots.Count; i++)
        {
            var dot = guide.Dots[i].gameObject;
            Assert.True(dot.activeInHierarchy);
            // Counting starts at one spacing, so no dot lies on the press point itself.
            var expected = press + dir * AimGuide.Spacing * (i + 1);
            Assert.Equal(expected.X, dot.transform.position.X, 2);
            Assert.Equal(expected.Y, dot.transform.position.Y, 2);
        }

        input.SetPointer(g.ScreenOf(-0.8f, -4.4f), false); g.Frames(1);
        Assert.All(guide.Dots, d => Assert.False(d.gameObject.activeInHierarchy));
        Assert.Equal(0, ShootManager.instance!.count);
    }
}
