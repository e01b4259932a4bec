using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Aim;

/// <summary>
/// While a press in the launch area is held and dragged, shows the path the shot will take: from the
/// point where the drag leaves the launch area, along the drag (as the controller fires it), to the
/// first thing it would touch, never further. A mirrored level shows its mirrored shot too, fainter.
/// </summary>
[PresentationOnly]
public sealed class AimGuide : Behaviour
{
    /// <summary>How far the pointer must move from the press before the drag has a direction.</summary>
    public const float MinDrag = 0.2f;
    /// <summary>Where the mirrored copy of a shot starts, above the field (as the controller makes it).</summary>
    public const float MirrorStartY = 16.5f;

    public ShootManager? shooter;
    private readonly Sprite _dot = new("aim_dot", 1f, 1f), _ring = new("aim_ring", 1f, 1f), _spark = new("aim_spark", 1f, 1f);
    private AimTrail? _shot, _mirror;

    /// <summary>The shot's trail; made the first time a shot is aimed, so a level as built holds only the guide.</summary>
    public AimTrail? Shot => _shot;
    public AimTrail? Mirror => _mirror;
    /// <summary>Where the shot would start, while the guide is shown.</summary>
    public Vector2? Exit { get; private set; }

    protected override void LateUpdate()
    {
        Exit = Aim(out var direction);
        if (Exit is not Vector2 exit || shooter is not { } s || Template(s) is not Prefab template)
        {
            _shot?.Hide();
            _mirror?.Hide();
            return;
        }
        _shot ??= new AimTrail(transform, "Aim", 0.95f, _dot, _ring, _spark);
        _mirror ??= new AimTrail(transform, "AimMirror", 0.55f, _dot, _ring, _spark);
        var flight = ShotFlight.Of(template);
        float time = Time.realtimeSinceStartup;
        _shot.Contact = ShotPath.Trace(flight, exit, direction, s.forceParam, _shot.Path);
        _shot.Draw(flight.Radius, time);
        if (s.isMirrorShoot)
        {
            _mirror.Contact = ShotPath.Trace(flight, new Vector2(-exit.X, MirrorStartY), -direction, s.forceParam, _mirror.Path);
            _mirror.Draw(flight.Radius, time);
        }
        else _mirror.Hide();
    }

    /// <summary>The exit point and direction of the shot the drag is aiming, or null when no shot is being aimed.</summary>
    private Vector2? Aim(out Vector2 direction)
    {
        direction = Vector2.Zero;
        var s = shooter;
        var cam = Camera.main;
        if (s == null || cam is null || s.isFinish || !Input.GetMouseButton(0)) return null;
        if (s.startPoint.LengthSquared() < 1e-10f || (s.isBulletLimit && s.bulletAvailable <= 0)) return null;
        if (s.GetComponent<BoxCollider>() is not { } area) return null;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        var press = new Vector2(s.startPoint.X, s.startPoint.Y);
        var pointer = new Vector2(p.X, p.Y);
        var (min, max) = Bounds(area);
        // Past the edge the shot has gone: the guide is for the one being aimed.
        if (pointer.X < min.X || pointer.X > max.X || pointer.Y < min.Y || pointer.Y > max.Y) return null;
        var d = pointer - press;
        if (d.LengthSquared() < MinDrag * MinDrag) return null;
        direction = Vector2.Normalize(d);
        return press + direction * LeaveDistance(press, direction, min, max);
    }

    /// <summary>The template the controller fires for its current item (the same order as its own).</summary>
    private static Prefab? Template(ShootManager s) => s.bulletType switch { 1 => s.ball, 2 => s.darts, 3 => s.cake, 4 => s.bomb, _ => null };

    private static (Vector2 min, Vector2 max) Bounds(BoxCollider area)
    {
        var t = area.transform;
        var scale = t.lossyScale;
        var c = t.position + area.center;
        var half = new Vector2(area.size.X * MathF.Abs(scale.X), area.size.Y * MathF.Abs(scale.Y)) / 2;
        return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
    }

    /// <summary>How far from the press point, along the drag, the launch area ends.</summary>
    private static float LeaveDistance(Vector2 from, Vector2 dir, Vector2 min, Vector2 max)
    {
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (max.X - from.X) / dir.X);
        if (dir.X < -1e-6f) t = MathF.Min(t, (min.X - from.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (max.Y - from.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = MathF.Min(t, (min.Y - from.Y) / dir.Y);
        return MathF.Max(0, t);
    }
}
