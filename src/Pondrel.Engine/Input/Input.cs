using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// The pointer and keyboard as the host reports them before each frame. Screen positions are in
/// pixels of <see cref="Runtime.ScreenSize"/>, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private bool _down, _prevDown;
    private readonly List<char> _typed = new();
    private readonly HashSet<string> _keysDown = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => _down;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<char> TypedThisFrame => _typedFrame;
    private List<char> _typedFrame = new();
    public bool BackspaceThisFrame { get; private set; }
    public bool EnterThisFrame { get; private set; }
    public bool EscapeThisFrame { get; private set; }
    private bool _backspace, _enter, _escape;
    private float _scroll;

    /// <summary>Sets where the pointer is and whether its button is down.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        PointerPosition = screenPosition;
        _down = down;
    }

    public void Type(char c) { lock (_typed) _typed.Add(c); }
    public void PressBackspace() => _backspace = true;
    public void PressEnter() => _enter = true;
    public void PressEscape() => _escape = true;
    public void Scroll(float delta) => _scroll += delta;

    internal void BeginFrame()
    {
        PointerPressedThisFrame = _down && !_prevDown;
        PointerReleasedThisFrame = !_down && _prevDown;
        _prevDown = _down;
        lock (_typed) { _typedFrame = new List<char>(_typed); _typed.Clear(); }
        BackspaceThisFrame = _backspace; EnterThisFrame = _enter; EscapeThisFrame = _escape;
        _backspace = _enter = _escape = false;
        ScrollDelta = _scroll; _scroll = 0;
    }
}

public static class Input
{
    public static Vector3 mousePosition => new(Runtime.Current.Input.PointerPosition, 0);
    public static bool GetMouseButton(int button) => button == 0 && Runtime.Current.Input.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Runtime.Current.Input.PointerReleasedThisFrame;
}

public static class Screen
{
    public static int width => (int)Runtime.Current.ScreenSize.X;
    public static int height => (int)Runtime.Current.ScreenSize.Y;
}

/// <summary>An orthographic camera looking down the z axis at the play plane.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 11.6f;
    public Color backgroundColor = new(0.80f, 0.90f, 0.97f, 1f);

    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var o in Runtime.Current.Scenes.AllObjects())
            {
                if (!o.activeInHierarchy) continue;
                var c = o.GetComponent<Camera>();
                if (c is null || !c.enabled) continue;
                if (o.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect
    {
        get { var s = Runtime.Current.ScreenSize; return s.Y <= 0 ? 9f / 16f : s.X / s.Y; }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = Runtime.Current.ScreenSize;
        var p = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float x = p.X + (screen.X / size.X - 0.5f) * 2 * halfW;
        float y = p.Y + (screen.Y / size.Y - 0.5f) * 2 * halfH;
        return new Vector3(x, y, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = Runtime.Current.ScreenSize;
        var p = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float sx = ((world.X - p.X) / (2 * halfW) + 0.5f) * size.X;
        float sy = ((world.Y - p.Y) / (2 * halfH) + 0.5f) * size.Y;
        return new Vector3(sx, sy, world.Z - p.Z);
    }
}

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
        // With the button up and nothing to scroll, the interface has nothing to do with the pointer;
        // shapes still learn when the pointer enters or leaves them.
        bool active = input.PointerHeld || input.PointerPressedThisFrame || input.PointerReleasedThisFrame || input.ScrollDelta != 0;
        bool overUi = active && _engine.Ui.HandlePointer(input);

        Collider? hit = null;
        var cam = Camera.main;
        if (!overUi && cam is not null)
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
        if (input.PointerPressedThisFrame && hit is not null)
        {
            _pressed = hit;
            Send(hit, b => b.OnMouseDown());
        }
        if (input.PointerReleasedThisFrame && _pressed is not null)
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
