using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// The pointer and keyboard as the host reports them before each frame. Screen positions are in
/// pixels of <see cref="Runtime.ScreenSize"/>, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private bool _down;
    // Every report of the pointer not yet handled, in order. A report may carry the moment it was
    // seen on the game's own clock; it is then handled by the frame that covers that moment, so the
    // same drag reaches the same frames whatever the host's frame rate. Without one it goes to the
    // next frame.
    private readonly List<(Vector2 pos, bool down, double at, Vector2? seen)> _reports = new();
    private readonly List<(Vector2 pos, bool down, Vector2? seen)> _frameReports = new();
    private Vector2? _pathSeen;
    private int _next;
    private bool _finalStepDue;
    // The way the pointer went to reach the step's position, so an edge crossed between two samples is
    // crossed at one point, however often the host sampled.
    private readonly List<Vector2> _stepPath = new();
    private float _scrollThisFrame;
    private readonly List<char> _typed = new();

    /// <summary>Where the pointer is in the pointer step being handled.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// The world point a replayed report says the game saw at this step (null for a live pointer): a replay gives
    /// the very points a player's shot was fired from, which a round trip through the screen would move by a hair.
    /// </summary>
    public Vector2? PointerSeen { get; private set; }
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
    /// <summary>Backspace presses since the last frame: each one counts, however fast they came.</summary>
    public int BackspacesThisFrame { get; private set; }
    public bool BackspaceThisFrame => BackspacesThisFrame > 0;
    public bool EnterThisFrame { get; private set; }
    public bool EscapeThisFrame { get; private set; }
    private int _backspaces;
    private bool _enter, _escape;
    private float _scroll;

    /// <summary>Sets where the pointer is and whether its button is down; may be called several times a frame.</summary>
    public void SetPointer(Vector2 screenPosition, bool down) => Report(screenPosition, down, double.NaN, null);

    /// <summary>
    /// The same, seen at <paramref name="atRealTime"/> on the game's real-time clock
    /// (<see cref="TimeState.realtimeSinceStartup"/>): the frame that reaches that moment handles it.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool down, double atRealTime) => Report(screenPosition, down, atRealTime, null);

    /// <summary>A replayed report: the pointer at <paramref name="screenPosition"/>, the game to take <paramref name="seen"/> as the world point it saw.</summary>
    public void SetPointer(Vector2 screenPosition, bool down, Vector2 seen) => Report(screenPosition, down, double.NaN, seen);

    private void Report(Vector2 pos, bool down, double at, Vector2? seen)
    {
        if (_reports.Count > 0 && _reports[^1].pos == pos && _reports[^1].down == down && _reports[^1].seen == seen) return;
        _reports.Add((pos, down, at, seen));
    }

    public void Type(char c) { lock (_typed) _typed.Add(c); }
    public void PressBackspace() => Interlocked.Increment(ref _backspaces);
    public void PressEnter() => _enter = true;
    public void PressEscape() => _escape = true;
    public void Scroll(float delta) => _scroll += delta;

    /// <summary>A text field used this frame's Esc (to leave the field): nothing else reacts to it.</summary>
    internal void TakeEscape() => EscapeThisFrame = false;

    /// <summary>Starts the pointer steps of the frame that ends at <paramref name="frameTime"/> on the real-time clock.</summary>
    internal void BeginFrame(double frameTime)
    {
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        _finalStepDue = true;
        _frameReports.Clear();
        _next = 0;
        int due = 0;
        while (due < _reports.Count && (double.IsNaN(_reports[due].at) || _reports[due].at <= frameTime + TimeState.Tolerance)) due++;
        for (int i = 0; i < due; i++) _frameReports.Add((_reports[i].pos, _reports[i].down, _reports[i].seen));
        _reports.RemoveRange(0, due);
        lock (_typed) { _typedFrame = new List<char>(_typed); _typed.Clear(); }
        BackspacesThisFrame = Interlocked.Exchange(ref _backspaces, 0); EnterThisFrame = _enter; EscapeThisFrame = _escape;
        _enter = _escape = false;
        _scrollThisFrame = _scroll; _scroll = 0;
    }

    /// <summary>
    /// Moves on to the next pointer step of the frame: one for each reported change of the button, then
    /// one for where the pointer is now (unless the last change happened there). False when the frame's
    /// steps are done.
    /// </summary>
    internal bool NextPointerStep()
    {
        _stepPath.Clear();
        _stepPath.Add(PointerPosition);
        // A replayed point belongs to the position it came with, until the pointer moves on.
        _pathSeen = PointerSeen;
        bool held = _down;
        for (; _next < _frameReports.Count; _next++)
        {
            var (pos, down, seen) = _frameReports[_next];
            if (_stepPath[^1] != pos)
            {
                _stepPath.Add(pos);
                _pathSeen = seen;
            }
            else if (seen is not null) _pathSeen = seen;
            if (down == held) continue;
            _next++;
            // The last change where the pointer still is doubles as the frame's final step.
            bool last = _next == _frameReports.Count;
            if (last) _finalStepDue = false;
            Apply(pos, down, last ? _scrollThisFrame : 0, _pathSeen);
            return true;
        }
        if (!_finalStepDue) return false;
        _finalStepDue = false;
        Apply(_stepPath[^1], _down, _scrollThisFrame, _pathSeen);
        return true;
    }

    private void Apply(Vector2 pos, bool down, float scroll, Vector2? seen)
    {
        PointerPosition = pos;
        PointerSeen = seen;
        PointerPressed = down && !_down;
        PointerReleased = !down && _down;
        _down = down;
        ScrollDelta = scroll;
        PointerPressedThisFrame |= PointerPressed;
        PointerReleasedThisFrame |= PointerReleased;
    }
}
