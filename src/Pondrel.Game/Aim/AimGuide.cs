/*
 * Shows the direction of a shot as a row of dots. Awake creates them once as hidden children. Each
 * LateUpdate then works out from the shooter, the mouse button and the pointer whether the player
 * is aiming, and either places and shows the dots or hides them.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Aim;

/// <summary>
/// While the button is held after a press in the launch area, a short dotted line runs from the
/// press point towards the pointer: the direction the shot would take, not its path.
/// </summary>
public sealed class AimGuide : Behaviour
{
    public const int DotCount = 7;
    public const float Spacing = 0.38f;
    public ShootManager? shooter;
    private readonly List<SpriteRenderer> _dots = new();

    public IReadOnlyList<SpriteRenderer> Dots => _dots;

    protected override void Awake()
    {
        for (int i = 0; i < DotCount; i++)
        {
            var dot = new GameObject("AimDot");
            dot.transform.SetParent(transform, false);
            // From first to last dot the size falls from 0.32 to 0.20 and the alpha from 0.9 to
            // 0.42.
            float size = 0.32f - i * 0.02f;
            var r = dot.AddComponent(new SpriteRenderer { sprite = new Sprite("aim_dot", size, size), sortingOrder = 40, color = Color.FromBytes(40, 62, 120).WithAlpha(0.9f - i * 0.08f) });
            dot.SetActive(false);
            _dots.Add(r);
        }
    }

    protected override void LateUpdate()
    {
        var s = shooter;
        // A startPoint at almost exactly the origin counts as no press.
        bool aiming = s != null && !s.isFinish && Input.GetMouseButton(0) && s.startPoint.LengthSquared() >= 1e-10f && Camera.main is not null;
        Vector2 dir = Vector2.Zero, from = Vector2.Zero;
        if (aiming)
        {
            var p = Camera.main!.ScreenToWorldPoint(Input.mousePosition);
            from = new Vector2(s!.startPoint.X, s.startPoint.Y);
            var d = new Vector2(p.X, p.Y) - from;
            // The pointer must be more than 0.2 units away, which also keeps Normalize from
            // dividing by zero.
            aiming = d.LengthSquared() > 0.04f;
            if (aiming) dir = Vector2.Normalize(d);
        }
        for (int i = 0; i < _dots.Count; i++)
        {
            var go = _dots[i].gameObject;
            if (go.activeSelf != aiming) go.SetActive(aiming);
            if (!aiming) continue;
            var at = from + dir * (Spacing * (i + 1));
            go.transform.position = new Vector3(at.X, at.Y, 0);
        }
    }
}
