using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// Turns the pointer into press, release, enter and leave events over shapes. Interface elements
/// under the pointer take it first.
/// </summary>
public sealed class PointerSystem
{
    private readonly Runtime _engine;
    private Collider? _hovered;
    private Collider? _pressed;

    internal PointerSystem(Runtime engine) { _engine = engine; }

    public Collider? Hovered => _hovered;

    /// <summary>
    /// Where the pointer's way crossed the edge of the shape it is leaving, in screen pixels; set
    /// before that shape hears <c>OnMouseExit</c>. Found on the way between samples, so the same drag
    /// leaves at the same point however often the pointer was sampled.
    /// </summary>
    public Vector2 ExitPosition { get; private set; }

    /// <summary>The world point a replayed report gave for that leave (null for a live pointer: see <see cref="InputState.PointerSeen"/>).</summary>
    public Vector2? ExitSeen { get; private set; }

    internal void Process()
    {
        var input = _engine.Input;
        input.BeginFrame(_engine.Time.realtimeSinceStartup);
        while (input.NextPointerStep()) Step(input);
    }

    private void Step(InputState input)
    {
        // With the button up and nothing to scroll, the interface has nothing to do with the pointer;
        // shapes still learn when the pointer enters or leaves them.
        bool active = input.PointerHeld || input.PointerPressed || input.PointerReleased || input.ScrollDelta != 0;
        bool overUi = active && _engine.Ui.HandlePointer(input);

        Collider? hit = null;
        var cam = Camera.main;
        // A press held on a shape goes on following shapes under interface elements, as a drag in the
        // world would: passing over an icon is not leaving the shape and coming back.
        if ((!overUi || _pressed is not null) && cam is not null)
        {
            if (active || _engine.Physics.ShapesPending) _engine.Physics.SyncShapesOnly();
            var w = cam.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
            hit = PickAt(new Vector2(w.X, w.Y));
        }
        if (_hovered is not null && (_hovered.destroyed || !_hovered.registered)) _hovered = null;
        if (!ReferenceEquals(hit, _hovered))
        {
            var old = _hovered;
            _hovered = hit;
            if (old is not null)
            {
                ExitPosition = cam is null ? input.PointerPosition : CrossingOut(old, input.PointerPath, cam);
                ExitSeen = input.PointerSeen;
                Send(old, b => b.OnMouseExit());
            }
            if (hit is not null) Send(hit, b => b.OnMouseEnter());
        }
        if (input.PointerPressed && hit is not null)
        {
            _pressed = hit;
            Send(hit, b => b.OnMouseDown());
        }
        if (input.PointerReleased && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            if (!p.destroyed) Send(p, b => b.OnMouseUp());
        }
    }

    /// <summary>The first point of the way at which it goes from inside the shape to outside.</summary>
    private static Vector2 CrossingOut(Collider shape, IReadOnlyList<Vector2> way, Camera cam)
    {
        bool Inside(Vector2 screen)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            return shape.OverlapPoint(new Vector2(w.X, w.Y));
        }
        for (int i = 0; i + 1 < way.Count; i++)
        {
            Vector2 a = way[i], b = way[i + 1];
            if (!Inside(a) || Inside(b)) continue;
            // Halving the segment 24 times puts the edge well under a thousandth of a pixel away.
            for (int k = 0; k < 24; k++)
            {
                var mid = (a + b) * 0.5f;
                if (Inside(mid)) a = mid; else b = mid;
            }
            return b;
        }
        return way.Count > 0 ? way[^1] : Vector2.Zero;
    }

    private Collider? PickAt(Vector2 world)
    {
        Collider? best = null;
        float bestZ = float.MaxValue;
        foreach (var c in _engine.Physics.OverlapPoint(world))
        {
            if (!HasMouseHooks(c.gameObject)) continue;
            float z = c.transform.position.Z;
            if (best is null || z < bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    private static bool HasMouseHooks(GameObject go)
    {
        foreach (var comp in go.Components)
            if (comp is Behaviour b && (b.hooks & HookSet.Mouse) != 0 && b.enabled) return true;
        return false;
    }

    private void Send(Collider c, Action<Behaviour> call)
    {
        var go = c.gameObject;
        if (go.destroyed) return;
        foreach (var comp in go.Components.ToArray())
            if (comp is Behaviour b && (b.hooks & HookSet.Mouse) != 0 && b.enabled && !b.destroyed)
                _engine.Safe(b, () => call(b));
    }
}
