/*
 * Holds the sequence type, the values a routine can yield, the runner that steps sequences, and a
 * separate runner for delayed calls by name. A routine yields a wait, CoroutineRunner.Advance
 * stores it in the Coroutine's fields, and a later ResumeFrame or ResumeFixed checks those fields
 * before stepping again. Clocks and the frame counter come from the current Runtime, so one must
 * exist before sequences start. InvokeRunner shares no state with the sequences: Add stores a due
 * time and Run makes the calls whose time has come.
 */
using System.Collections;

namespace Pondrel.Engine;

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The innermost routine is on top and is the one stepped; an empty stack means the whole
    /// sequence has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Null during a timed wait, which is then decided by resumeAt on the clock that realtime
    /// selects.
    /// </summary>
    internal object? waitingOn;
    internal double resumeAt;
    internal bool realtime;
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

/// <summary>Wait in game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait in real seconds (goes on while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait until just after the next physics step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Something a sequence can wait on until it says it is done.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil : IYieldCondition
{
    /// <summary>
    /// Called again at each check, on the thread that steps the sequence, so it should be cheap.
    /// </summary>
    private readonly Func<bool> _done;
    public WaitUntil(Func<bool> done) { _done = done; }
    public bool KeepWaiting => !_done();
}

/// <summary>Runs the timed sequences of all behaviours.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new Coroutine(owner, routine, name);
        // The routine is not stepped at all here; the caller gets a finished Coroutine instead of
        // null.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"序列无法在未激活的对象上启动：{owner.GetType().Name} on {owner.gameObject.name}");
            c.IsFinished = true;
            return c;
        }
        _running.Add(c);
        // A routine that never waits runs to its end inside this call, so the returned Coroutine
        // may already be finished.
        Advance(c);   // runs up to its first wait at once
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.IsFinished = true;
        _running.Remove(c);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        // Iterates over a copy because Stop removes from _running. Sequences started without a
        // name have a null name and do not match.
        foreach (var c in _running.ToArray())
            if (c.owner == (object)owner && c.name == name) Stop(c);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var c = _running[i];
            if (ReferenceEquals(c.owner, owner)) { c.IsFinished = true; _running.RemoveAt(i); }
        }
    }

    internal void ResumeFixed()
    {
        // The copy lets a resumed routine start or stop sequences. One that yields
        // WaitForFixedUpdate again sets fixedWait anew and waits for the next call.
        foreach (var c in _running.ToArray())
            if (!c.IsFinished && c.fixedWait) { c.fixedWait = false; Advance(c); }
    }

    internal void ResumeFrame()
    {
        var engine = Runtime.Current;
        foreach (var c in _running.ToArray())
        {
            if (c.IsFinished || c.fixedWait) continue;
            // Ends the sequence of a destroyed owner before its wait is checked or its code runs
            // again.
            if (c.owner.destroyed) { Stop(c); continue; }
            if (!Ready(c, engine.Time)) continue;
            Advance(c);
        }
    }

    private static bool Ready(Coroutine c, TimeState t)
    {
        switch (c.waitingOn)
        {
            // A stopped sequence also counts as finished, so stopping one releases those waiting
            // on it.
            case Coroutine other: return other.IsFinished;
            case IYieldCondition cond: return !cond.KeepWaiting;
            case AsyncOperation op: return op.isDone;
        }
        // Only timed waits get here. Game time stands still at time scale 0, so those waits hold,
        // while realtime ones go on.
        double now = c.realtime ? t.realtimeSinceStartup : t.time;
        return now + 1e-9 >= c.resumeAt;
    }

    private void Advance(Coroutine c)
    {
        var engine = Runtime.Current;
        while (true)
        {
            if (c.IsFinished) return;
            // Reached once the outermost routine has been popped, which is the normal end of a
            // sequence.
            if (c.stack.Count == 0) { Finish(c); return; }
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Error($"序列出错 {c.owner.GetType().Name}: {e}");
                Finish(c);
                // The error is logged either way; the option decides whether it also reaches the
                // caller of Start or the resume method.
                if (engine.Options.RethrowScriptErrors) throw;
                return;
            }
            if (c.IsFinished) return;
            if (!moved) { c.stack.Pop(); continue; }
            c.waitingOn = null; c.realtime = false; c.fixedWait = false;
            switch (top.Current)
            {
                case null:
                    c.waitingOn = new FrameWait(engine.Time.frameCount);
                    return;
                case WaitForSeconds w:
                    // At time 2, a wait of 0.5 gives resumeAt 2.5. Zero still returns here, so the
                    // routine goes on at a later resume pass, not in this loop.
                    c.resumeAt = engine.Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.realtime = true;
                    c.resumeAt = engine.Time.realtimeSinceStartup + w.seconds;
                    return;
                case WaitForFixedUpdate:
                    c.fixedWait = true;
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case Coroutine other:
                    // A wait that is already over costs no frame: the loop steps the same routine
                    // again at once.
                    if (other.IsFinished) continue;
                    c.waitingOn = other;
                    return;
                case IYieldCondition cond:
                    if (!cond.KeepWaiting) continue;
                    c.waitingOn = cond;
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    c.waitingOn = op;
                    return;
                default:
                    // A yielded value of another type, such as a number, waits one frame just as
                    // null does.
                    c.waitingOn = new FrameWait(engine.Time.frameCount);
                    return;
            }
        }
    }

    private void Finish(Coroutine c)
    {
        c.IsFinished = true;
        _running.Remove(c);
    }

    /// <summary>Ready from the frame after the one in which the wait began.</summary>
    private sealed class FrameWait : IYieldCondition
    {
        private readonly int _frame;
        public FrameWait(int frame) { _frame = frame; }
        /// <summary>
        /// Compares with &lt;= so that a resume pass later in the same frame does not end the wait.
        /// </summary>
        public bool KeepWaiting => Runtime.Current.Time.frameCount <= _frame;
    }
}

/// <summary>Delayed calls of an operation by name, in game time.</summary>
public sealed class InvokeRunner
{
    private readonly List<(Behaviour target, string method, double due)> _pending = new();

    /// <summary>
    /// A negative delay counts as 0: at time 10, a delay of -1 is due at 10 and 2 is due at 12.
    /// </summary>
    internal void Add(Behaviour target, string method, float delay)
        => _pending.Add((target, method, Runtime.Current.Time.time + Math.Max(0f, delay)));

    /// <summary>
    /// A null method cancels the target's pending calls whatever their name.
    /// </summary>
    internal void Cancel(Behaviour target, string? method)
        => _pending.RemoveAll(p => ReferenceEquals(p.target, target) && (method is null || p.method == method));

    internal bool IsPending(Behaviour target, string method)
        => _pending.Exists(p => ReferenceEquals(p.target, target) && p.method == method);

    internal void Run(Runtime engine)
    {
        if (_pending.Count == 0) return;
        double now = engine.Time.time;
        // Earliest due first; OrderBy is stable, so equal times keep the order in which they were
        // added.
        var due = _pending.Where(p => p.due <= now + 1e-9).OrderBy(p => p.due).ToList();
        if (due.Count == 0) return;
        // Taken out before the calls are made, so a method that adds itself again creates a new
        // entry for a later Run.
        foreach (var d in due) _pending.Remove(d);
        foreach (var (target, method, _) in due)
        {
            // An earlier call in this batch may have destroyed the target.
            if (target.destroyed) continue;
            var b = target;
            engine.Safe(b, () =>
            {
                if (!b.CallByName(method)) engine.Log.Error($"没有可调用的方法：{b.GetType().Name}.{method}");
            });
        }
    }
}
