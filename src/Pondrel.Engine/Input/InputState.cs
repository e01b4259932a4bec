using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// The pointer and keyboard as the host reports them before each frame. Screen positions are in
/// pixels of <see cref="Runtime.ScreenSize"/>, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private bool _down, _reportedDown;
    private Vector2 _latest;
    // Every change of the button in the order it was reported: a click shorter than a frame is still
    // a press and a release, handled one after the other.
    private readonly Queue<(Vector2 pos, bool down, int pathIndex)> _changes = new();
    // Every position reported since the last pointer step, so a step knows the way the pointer went
    // and not only where it ended up: an edge crossed between two samples is crossed at one point,
    // however often the host sampled.
    private readonly List<Vector2> _path = new();
    private readonly List<Vector2> _stepPath = new();
    private bool _finalStepDue;
    private float _scrollThisFrame;
    private readonly List<char> _typed = new();

    /// <summary>Where the pointer is in the pointer step being handled.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>
    /// The way the pointer went to reach <see cref="PointerPosition"/> in this step: the previous
    /// step's position first, every position reported since, this step's position last.
    /// </summary>
    public IReadOnlyList<Vector2> PointerPath => _stepPath;
    public bool PointerHeld => _down;
    /// <summary>The button went down in the pointer step being handled.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The button went up in the pointer step being handled.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>The button went down at some point of this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }
    /// <summary>The button went up at some point of this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel turns, seen by the last pointer step of the frame only.</summary>
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<char> TypedThisFrame => _typedFrame;
    private List<char> _typedFrame = new();
    public bool BackspaceThisFrame { get; private set; }
    public bool EnterThisFrame { get; private set; }
    public bool EscapeThisFrame { get; private set; }
    private bool _backspace, _enter, _escape;
    private float _scroll;

    /// <summary>Sets where the pointer is and whether its button is down; may be called several times a frame.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        if (_path.Count == 0 || _path[^1] != screenPosition) _path.Add(screenPosition);
        if (down != _reportedDown)
        {
            _changes.Enqueue((screenPosition, down, _path.Count));
            _reportedDown = down;
        }
        _latest = screenPosition;
    }

    public void Type(char c) { lock (_typed) _typed.Add(c); }
    public void PressBackspace() => _backspace = true;
    public void PressEnter() => _enter = true;
    public void PressEscape() => _escape = true;
    public void Scroll(float delta) => _scroll += delta;

    /// <summary>A text field used this frame's Esc (to leave the field): nothing else reacts to it.</summary>
    internal void TakeEscape() => EscapeThisFrame = false;

    internal void BeginFrame()
    {
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        _finalStepDue = true;
        lock (_typed) { _typedFrame = new List<char>(_typed); _typed.Clear(); }
        BackspaceThisFrame = _backspace; EnterThisFrame = _enter; EscapeThisFrame = _escape;
        _backspace = _enter = _escape = false;
        _scrollThisFrame = _scroll; _scroll = 0;
    }

    /// <summary>
    /// Moves on to the next pointer step of the frame: one for each reported change of the button, then
    /// one for where the pointer is now (unless the last change happened there). False when the frame's
    /// steps are done.
    /// </summary>
    internal bool NextPointerStep()
    {
        if (_changes.TryDequeue(out var change))
        {
            // The last change where the pointer still is doubles as the frame's final step.
            bool last = _changes.Count == 0 && change.pos == _latest;
            if (last) _finalStepDue = false;
            TakePath(change.pathIndex, change.pos);
            Apply(change.pos, change.down, last ? _scrollThisFrame : 0);
            return true;
        }
        if (!_finalStepDue) return false;
        _finalStepDue = false;
        TakePath(_path.Count, _latest);
        Apply(_latest, _down, _scrollThisFrame);
        return true;
    }

    /// <summary>Hands the first <paramref name="count"/> reported positions to the step that ends at <paramref name="end"/>.</summary>
    private void TakePath(int count, Vector2 end)
    {
        _stepPath.Clear();
        _stepPath.Add(PointerPosition);
        count = Math.Min(count, _path.Count);
        for (int i = 0; i < count; i++)
            if (_path[i] != _stepPath[^1]) _stepPath.Add(_path[i]);
        if (_stepPath[^1] != end) _stepPath.Add(end);
        _path.RemoveRange(0, count);
        // Later changes counted their place in the path from its old start.
        if (count > 0 && _changes.Count > 0)
        {
            var rest = _changes.ToArray();
            _changes.Clear();
            foreach (var c in rest) _changes.Enqueue((c.pos, c.down, c.pathIndex - count));
        }
    }

    private void Apply(Vector2 pos, bool down, float scroll)
    {
        PointerPosition = pos;
        PointerPressed = down && !_down;
        PointerReleased = !down && _down;
        _down = down;
        ScrollDelta = scroll;
        PointerPressedThisFrame |= PointerPressed;
        PointerReleasedThisFrame |= PointerReleased;
    }
}
