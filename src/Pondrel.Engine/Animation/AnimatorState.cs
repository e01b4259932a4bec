/*
 * Pairs a clip with the transitions that can leave it; the Animator evaluates these and this class
 * only records them.
 */
namespace Pondrel.Engine;

public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    /// <summary>State entered when a non-looping clip ends (null stays on the last pose).</summary>
    public string? next;
    /// <summary>
    /// Tried in the order added, after the controller's anyState list, so an earlier entry wins
    /// when several conditions hold.
    /// </summary>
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
