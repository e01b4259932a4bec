/*
 * Runs a small state machine that poses its object from clips. Advance first tries transitions,
 * then moves the clip time, applies the pose and fires the events passed in that step. Enter is
 * the single place where the state changes; it resets the time and applies the first pose at once.
 * Events call methods on the object by name and may change the state or destroy the animator, so
 * Advance checks for both after firing.
 */
namespace Pondrel.Engine;

/// <summary>
/// Plays the states of a controller on its object. Switching it on (or activating its object) starts
/// from the default state. <see cref="unscaledTime"/> makes it run on while the time scale is 0.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    /// <summary>
    /// A trigger stays set until a transition consumes it or ResetTrigger removes it.
    /// </summary>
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

    /// <summary>
    /// Does nothing if there is no controller or no state of that name; otherwise restarts the
    /// state from time 0, even if it is already playing.
    /// </summary>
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
        // Transitions from any state win over the state's own. Taking one ends this step, so the
        // new state stays at time 0 until the next call.
        if (TryTransition(controller.anyState) || TryTransition(_state.transitions)) return;

        float step = (unscaledTime ? unscaledDt : dt) * speed;
        // Zero time stops the clip here, but transitions above have already been tried.
        if (step <= 0) return;
        var state = _state;
        var clip = state.clip;
        float before = _t;
        float after = _t + step;
        if (clip.loop)
        {
            FireEvents(clip, before, Math.Min(after, clip.length));
            if (_state != state || destroyed) return;
            // With length 1, time 0.9 and step 0.3, events in (0.9, 1] fire first, then time wraps
            // to 0.2. The lower bound just below zero includes an event at time 0.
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
        // Testing before as well as after makes this true only in the step that reaches the end,
        // not on later steps that hold the last pose.
        if (after >= clip.length && before < clip.length && state.next is not null && controller.states.TryGetValue(state.next, out var n)) Enter(n);
    }

    private bool TryTransition(List<(Func<Animator, bool> when, string target, string? consumesTrigger)> list)
    {
        foreach (var (when, target, trigger) in list)
        {
            if (!when(this)) continue;
            // Removed before entering, so one SetTrigger does not cause the same transition again
            // on the next step.
            if (trigger is not null) _triggers.Remove(trigger);
            if (controller!.states.TryGetValue(target, out var s)) { Enter(s); return true; }
        }
        return false;
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        foreach (var (time, method) in clip.events)
        {
            // The range excludes its start and includes its end, so an event on the boundary of
            // two steps fires once.
            bool hit = time > from && time <= to;
            if (!hit) continue;
            if (gameObject.destroyed) return;
            gameObject.SendMessage(method);
        }
    }
}
