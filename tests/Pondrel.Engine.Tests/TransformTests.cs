/*
 * Checks the transform mathematics: Euler angles, axis directions, the angle within the XY plane,
 * and conversion between local and world values under a parent. Each test makes an empty world
 * first, because game objects need a running engine, and then works on transforms directly without
 * running a frame, so results must be current as soon as a value is set.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distance between two angles the short way round: 359.99 and 0 are 0.01 apart, not 359.99.
    /// </summary>
    private static float AngleGap(float a, float b) { float d = MathF.Abs(a - b) % 360f; return MathF.Min(d, 360f - d); }

    [Theory]
    [InlineData(0, 0, -5, 0, 0, 355)]
    [InlineData(0, 0, 370, 0, 0, 10)]
    [InlineData(0, 0, -360, 0, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(-30, 45, 0, 330, 45, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, 90, 90, 0, 90, 90)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        using var w = new TestWorld(_ => { });
        var go = new GameObject("r");
        go.transform.eulerAngles = new Vector3(x, y, z);
        var e = go.transform.eulerAngles;
        // The range check is separate because AngleGap treats 360 and 0 as equal; only this line
        // would catch a reading of 360.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Assert.True(AngleGap(e.X, ex) < 1e-2f && AngleGap(e.Y, ey) < 1e-2f && AngleGap(e.Z, ez) < 1e-2f, $"got {e}");
    }

    [Fact]
    public void Z_rotation_turns_counter_clockwise_and_moves_the_up_axis()
    {
        using var w = new TestWorld(_ => { });
        var t = new GameObject("r").transform;
        t.eulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 1, 0), t.right);
        Near(new Vector3(-1, 0, 0), t.up);
        Assert.Equal(90f, t.PlaneAngle, 3);

        t.eulerAngles = new Vector3(0, 0, -30);
        Near(new Vector3(MathF.Sin(MathF.PI / 6), MathF.Cos(MathF.PI / 6), 0), t.up);
        // PlaneAngle keeps its sign, where eulerAngles would read 330.
        Assert.Equal(-30f, t.PlaneAngle, 3);
    }

    [Fact]
    public void A_rotation_out_of_the_plane_still_has_a_plane_angle()
    {
        using var w = new TestWorld(_ => { });
        var t = new GameObject("wood").transform;
        // The Z turn acts first and takes right to +Y and up to -X; the Y turn then leaves right
        // alone and takes up to +Z.
        t.eulerAngles = new Vector3(0, 90, 90);
        Near(new Vector3(0, 1, 0), t.right);
        Near(new Vector3(0, 0, 1), t.up);
        Assert.Equal(90f, t.PlaneAngle, 3);

        t.eulerAngles = new Vector3(0, 90, 0);   // x axis out of the plane: read from the y axis
        // The right axis has no part left in the plane, while up is still (0, 1, 0), the direction
        // of an unturned object, hence 0.
        Assert.Equal(0f, t.PlaneAngle, 3);
    }

    [Fact]
    public void World_and_local_positions_under_a_rotated_scaled_parent()
    {
        using var w = new TestWorld(_ => { });
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(1, 2, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);

        // Scale, then turn, then shift: (1, 0) becomes (2, 0), then (0, 2), then (1, 4).
        Near(new Vector3(1, 4, 0), child.position);
        Near(new Vector3(2, 2, 1), child.lossyScale);
        Assert.Equal(90f, child.eulerAngles.Z, 2);

        child.position = new Vector3(-1, 2, 0);
        // The same steps backwards: the offset from the parent is (-2, 0), turned back by 90
        // degrees it is (0, 2), and halved it is (0, 1).
        Near(new Vector3(0, 1, 0), child.localPosition);

        parent.position = new Vector3(0, 0, 0);
        // Moving the parent carries the child along, since the local position (0, 1) is what is
        // kept.
        Near(new Vector3(-2, 0, 0), child.position);

        // Re-parenting keeps the world placement.
        var other = new GameObject("other").transform;
        other.position = new Vector3(5, 5, 0);
        child.SetParent(other);
        Near(new Vector3(-2, 0, 0), child.position);
        // The new parent is neither turned nor scaled, so the local position is the plain
        // difference (-2, 0) - (5, 5).
        Near(new Vector3(-7, -5, 0), child.localPosition);
        Near(new Vector3(2, 2, 1), child.lossyScale);
        Assert.Equal(90f, child.eulerAngles.Z, 2);
    }

    /// <summary>
    /// Either call would close a loop in the hierarchy. Both must throw and leave the existing
    /// parent link as it was.
    /// </summary>
    [Fact]
    public void An_object_cannot_be_parented_under_itself_or_its_child()
    {
        using var w = new TestWorld(_ => { });
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Same(a, b.parent);
    }
}
