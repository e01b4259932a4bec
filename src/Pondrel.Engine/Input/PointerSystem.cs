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

    internal void Process()
    {
        var input = _engine.Input;
        input.BeginFrame();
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
            if (old is not null) Send(old, b => b.OnMouseExit());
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
