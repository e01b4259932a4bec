using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pondrel.Engine;

/// <summary>
/// Moves a kinematic body to the pose its transform asks for by giving it the velocity that gets it
/// there in one step, so bodies it meets are pushed, not tunnelled. A jump of more than two units is
/// a placement, not a movement: the body is set there at rest.
/// </summary>
internal static class KinematicDrive
{
    private const float JumpSq = 4f;

    /// <summary>Drives the body; true when it already rested on the pose and nothing was changed.</summary>
    public static bool Toward(Body b, Vector2 pos, float angle, float dt)
    {
        var cur = b.Position;
        var d = new Vector2(pos.X - cur.X, pos.Y - cur.Y);
        float da = Angles.Wrap(angle - b.Rotation);
        if (d.LengthSquared() > JumpSq) { b.SetTransform(new AVec(pos.X, pos.Y), angle); Stop(b); }
        else if (d.LengthSquared() > 1e-12f || MathF.Abs(da) > 1e-7f) { b.LinearVelocity = new AVec(d.X / dt, d.Y / dt); b.AngularVelocity = da / dt; }
        else if (b.LinearVelocity != AVec.Zero || b.AngularVelocity != 0) Stop(b);
        else return true;
        return false;
    }

    /// <summary>A resting body is still at rest (nothing gave it a speed since).</summary>
    public static bool Still(Body b) => b.LinearVelocity == AVec.Zero && b.AngularVelocity == 0;

    public static void Stop(Body b) { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0; }
}
