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
