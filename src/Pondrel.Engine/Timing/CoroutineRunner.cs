using System.Collections;

namespace Pondrel.Engine;

/// <summary>Runs the timed sequences of all behaviours.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new Coroutine(owner, routine, name);
        // A refused start still returns a Coroutine, already finished, so a sequence that yields
        // it goes straight on.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"序列无法在未激活的对象上启动：{owner.GetType().Name} on {owner.gameObject.name}");
            c.IsFinished = true;
            return c;
        }
        // Listed before the first step, so a routine that stops its owner's sequences during that
        // step is found too.
        _running.Add(c);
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
        foreach (var c in _running.ToArray())
            if (c.owner == (object)owner && c.name == name) Stop(c);
    }

    internal void StopAll(Behaviour owner)
    {
        // Walks backwards because RemoveAt shifts only the entries after i, which were already
        // visited.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var c = _running[i];
            if (ReferenceEquals(c.owner, owner)) { c.IsFinished = true; _running.RemoveAt(i); }
        }
    }

    internal void ResumeFixed()
    {
        foreach (var c in _running.ToArray())
            if (!c.IsFinished && c.fixedWait) { c.fixedWait = false; Advance(c); }
    }

    internal void ResumeFrame()
    {
        var engine = Runtime.Current;
        foreach (var c in _running.ToArray())
        {
            // An earlier Advance in this pass may have stopped a sequence still in the snapshot;
            // fixed waits are left to ResumeFixed.
            if (c.IsFinished || c.fixedWait) continue;
            if (c.owner.destroyed) { Stop(c); continue; }
            if (!Ready(c, engine.Time)) continue;
            Advance(c);
        }
    }

    private static bool Ready(Coroutine c, TimeState t)
    {
        switch (c.waitingOn)
        {
            case Coroutine other: return other.IsFinished;
            case IYieldCondition cond: return !cond.KeepWaiting;
            case AsyncOperation op: return op.isDone;
        }
        double now = c.realtime ? t.realtimeSinceStartup : t.time;
        // Waits are given in float seconds and frames are whole steps: a wait of 0.4 s ends on the 20th frame.
        return now + TimeState.Tolerance >= c.resumeAt;
    }

    private void Advance(Coroutine c)
    {
        var engine = Runtime.Current;
        // A wait that ends between two frames is seen on the later one. The next wait of the same
        // clock yielded straight after starts from the moment the last one was due, so a sequence of
        // 0.05 s waits keeps twenty a second on frames of 0.02 s instead of drifting to one in 0.06 s.
        c.resumedFromTimed = c.waitingOn is null && !c.fixedWait && c.resumeAt > 0 ? c.realtime : null;
        double lastDue = c.resumeAt;
        while (true)
        {
            if (c.IsFinished) return;
            if (c.stack.Count == 0) { Finish(c); return; }
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Error($"序列出错 {c.owner.GetType().Name}: {e}");
                Finish(c);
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
                    c.resumeAt = (c.resumedFromTimed == false ? lastDue : engine.Time.time) + w.seconds;
                    c.resumedFromTimed = null;
                    return;
                case WaitForSecondsRealtime w:
                    c.realtime = true;
                    c.resumeAt = (c.resumedFromTimed == true ? lastDue : engine.Time.realtimeSinceStartup) + w.seconds;
                    c.resumedFromTimed = null;
                    return;
                case WaitForFixedUpdate:
                    c.fixedWait = true;
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case Coroutine other:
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
        /// A wait begun in frame 10 holds while frameCount is 10 and ends at 11.
        /// </summary>
        public bool KeepWaiting => Runtime.Current.Time.frameCount <= _frame;
    }
}
