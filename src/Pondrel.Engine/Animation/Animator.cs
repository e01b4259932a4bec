namespace Pondrel.Engine;

/// <summary>
/// A clip made in code: tracks that pose the object at a time, and named events that call an operation
/// by name on the object (the way a label hides itself or a bomb removes itself at the end).
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    internal readonly List<Action<GameObject, float>> tracks = new();
    internal readonly List<(float time, string method)> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(1e-4f, length);
        this.loop = loop;
    }

    /// <summary>Adds a track; it receives the object and the time into the clip in seconds.</summary>
    public AnimationClip Track(Action<GameObject, float> apply) { tracks.Add(apply); return this; }

    /// <summary>Calls the named operation when the clip passes the time (at its end by default).</summary>
    public AnimationClip Event(string method, float? time = null) { events.Add((time ?? length, method)); return this; }

    internal void Apply(GameObject go, float t) { foreach (var tr in tracks) tr(go, t); }
}

public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    /// <summary>State entered when a non-looping clip ends (null stays on the last pose).</summary>
    public string? next;
    internal readonly List<(Func<Animator, bool> when, string target, string? consumesTrigger)> transitions = new();

    public AnimatorState(string name, AnimationClip clip) { this.name = name; this.clip = clip; }

    public AnimatorState OnBool(string parameter, bool value, string target)
    {
        transitions.Add((a => a.GetBool(parameter) == value, target, null));
        return this;
    }

    public AnimatorState OnTrigger(string trigger, string target)
    {
        transitions.Add((a => a.IsTriggerSet(trigger), target, trigger));
        return this;
    }
}

/// <summary>The states of an animator and how parameters move between them.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, AnimatorState> states = new();
    internal readonly List<(Func<Animator, bool> when, string target, string? consumesTrigger)> anyState = new();
    public string defaultState;

    public AnimatorController(string defaultState) { this.defaultState = defaultState; }

    public AnimatorState State(string name, AnimationClip clip, string? next = null)
    {
        var s = new AnimatorState(name, clip) { next = next };
        states[name] = s;
        return s;
    }

    /// <summary>A transition taken from whatever state is playing.</summary>
    public AnimatorController AnyOnTrigger(string trigger, string target)
    {
        anyState.Add((a => a.IsTriggerSet(trigger), target, trigger));
        return this;
    }

    public AnimatorController AnyOnBool(string parameter, bool value, string target)
    {
        anyState.Add((a => a.GetBool(parameter) == value && a.CurrentState != target, target, null));
        return this;
    }
}

/// <summary>
/// Plays the states of a controller on its object. Switching it on (or activating its object) starts
/// from the default state. <see cref="unscaledTime"/> makes it run on while the time scale is 0.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private AnimatorState? _state;
    private float _t;

    public AnimatorController? controller;
    public bool unscaledTime;
    public float speed = 1f;

    public string? CurrentState => _state?.name;
    public float StateTime => _t;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    internal bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void Play(string stateName)
    {
        if (controller is null || !controller.states.TryGetValue(stateName, out var s)) return;
        Enter(s);
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.AddAnimator(this);
        if (controller is not null && controller.states.TryGetValue(controller.defaultState, out var s)) Enter(s);
    }

    protected internal override void OnDisable() { }

    protected internal override void OnDestroy() => Runtime.Current.RemoveAnimator(this);

    private void Enter(AnimatorState s)
    {
        _state = s;
        _t = 0;
        s.clip.Apply(gameObject, 0);
    }

    internal void Advance(float dt, float unscaledDt)
    {
        if (controller is null) return;
        if (_state is null && controller.states.TryGetValue(controller.defaultState, out var d)) Enter(d);
        if (_state is null) return;
        if (TryTransition(controller.anyState) || TryTransition(_state.transitions)) return;

        float step = (unscaledTime ? unscaledDt : dt) * speed;
        if (step <= 0) return;
        var state = _state;
        var clip = state.clip;
        float before = _t;
        float after = _t + step;
        if (clip.loop)
        {
            FireEvents(clip, before, Math.Min(after, clip.length));
            if (_state != state || destroyed) return;
            if (after >= clip.length) { after %= clip.length; FireEvents(clip, -1e-6f, after); }
            _t = after;
            clip.Apply(gameObject, _t);
            return;
        }
        after = Math.Min(after, clip.length);
        _t = after;
        clip.Apply(gameObject, _t);
        FireEvents(clip, before, after);
        if (_state != state || destroyed) return;
        if (after >= clip.length && before < clip.length && state.next is not null && controller.states.TryGetValue(state.next, out var n)) Enter(n);
    }

    private bool TryTransition(List<(Func<Animator, bool> when, string target, string? consumesTrigger)> list)
    {
        foreach (var (when, target, trigger) in list)
        {
            if (!when(this)) continue;
            if (trigger is not null) _triggers.Remove(trigger);
            if (controller!.states.TryGetValue(target, out var s)) { Enter(s); return true; }
        }
        return false;
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        foreach (var (time, method) in clip.events)
        {
            bool hit = time > from && time <= to;
            if (!hit) continue;
            if (gameObject.destroyed) return;
            gameObject.SendMessage(method);
        }
    }
}

/// <summary>Small easing helpers for clips.</summary>
public static class Ease
{
    public static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float OutBack(float t) { t = Clamp01(t); const float c = 1.70158f; return 1 + (c + 1) * MathF.Pow(t - 1, 3) + c * MathF.Pow(t - 1, 2); }
    public static float OutQuad(float t) { t = Clamp01(t); return 1 - (1 - t) * (1 - t); }
    public static float InQuad(float t) { t = Clamp01(t); return t * t; }
    public static float SmoothStep(float t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
}
