using System.Collections;

namespace Pondrel.Engine;

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double resumeAt;
    internal bool realtime;
    /// <summary>While a timed wait is being resumed: which clock it counted on (a wait that follows at once starts from its due time).</summary>
    internal bool? resumedFromTimed;
    internal bool fixedWait;
    internal readonly string? name;
    public bool IsFinished { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine, string? name)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(routine);
    }
}
