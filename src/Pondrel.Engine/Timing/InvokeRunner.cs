/*
 * Holds calls to be made by method name once game time reaches their due time; Run removes the due
 * ones and makes them, earliest first.
 */
namespace Pondrel.Engine;

/// <summary>Delayed calls of an operation by name, in game time.</summary>
public sealed class InvokeRunner
{
    private readonly List<(Behaviour target, string method, double due)> _pending = new();

    internal void Add(Behaviour target, string method, float delay)
        => _pending.Add((target, method, Runtime.Current.Time.time + Math.Max(0f, delay)));

    internal void Cancel(Behaviour target, string? method)
        => _pending.RemoveAll(p => ReferenceEquals(p.target, target) && (method is null || p.method == method));

    internal bool IsPending(Behaviour target, string method)
        => _pending.Exists(p => ReferenceEquals(p.target, target) && p.method == method);

    internal void Run(Runtime engine)
    {
        if (_pending.Count == 0) return;
        double now = engine.Time.time;
        // The sort is stable, so calls due at the same time keep the order they were added in.
        var due = _pending.Where(p => p.due <= now + TimeState.Tolerance).OrderBy(p => p.due).ToList();
        if (due.Count == 0) return;
        // Removed before any call runs, so a method can schedule itself again without losing the
        // new entry.
        foreach (var d in due) _pending.Remove(d);
        foreach (var (target, method, _) in due)
        {
            // An earlier call in this batch may have destroyed it.
            if (target.destroyed) continue;
            var b = target;
            engine.Safe(b, () =>
            {
                if (!b.CallByName(method)) engine.Log.Error($"没有可调用的方法：{b.GetType().Name}.{method}");
            });
        }
    }
}
