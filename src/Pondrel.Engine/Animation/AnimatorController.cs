/*
 * Holds the state table and the shared transitions that an Animator reads as it runs; the building
 * methods return objects for chaining.
 */
namespace Pondrel.Engine;

/// <summary>The states of an animator and how parameters move between them.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, AnimatorState> states = new();
    internal readonly List<(Func<Animator, bool> when, string target, string? consumesTrigger)> anyState = new();
    public string defaultState;

    public AnimatorController(string defaultState) { this.defaultState = defaultState; }

    /// <summary>
    /// Returns the new state, not the controller, so its own transitions can be chained. A repeated
    /// name replaces the earlier state.
    /// </summary>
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
        // Without the CurrentState test, a bool that stays set would re-enter the target on each
        // step and hold it at time 0.
        anyState.Add((a => a.GetBool(parameter) == value && a.CurrentState != target, target, null));
        return this;
    }
}
