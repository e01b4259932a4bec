/*
 * Lets a key fail only so often: once `limit` failures lie within `window`, the key is locked for
 * `lockout`. A caller asks TryBegin first and, when let in, reports the outcome through End, which
 * frees the place and records a failure; Forget takes a recorded failure back. The slots are
 * shared state guarded by one lock, and the async methods wrap the synchronous ones. A limit of
 * zero or less turns the counting off.
 */
namespace Pondrel.Server.Protocol;

/// <summary>The failures and attempts under way of each key, as one process sees them.</summary>
public sealed class FailureCounter(int limit, TimeSpan window, TimeSpan lockout, TimeProvider clock) : IFailureCounter
{
    // Bounded memory: stale entries are swept once the table grows past this.
    private const int SweepAbove = 100_000;

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private sealed class Slot
    {
        // Each failure with the key it was for, so taking one back takes back the right one.
        public readonly List<(DateTimeOffset At, string Key)> Failures = [];
        public int UnderWay;
        /// <summary>
        /// The default lies far in the past, so a new slot starts unlocked.
        /// </summary>
        public DateTimeOffset LockedUntil;
    }

    public ValueTask<bool> IsLockedAsync(string key) => ValueTask.FromResult(IsLocked(key));
    public ValueTask<bool> TryBeginAsync(string key) => ValueTask.FromResult(TryBegin(key));
    public ValueTask<bool> EndAsync(string key, bool failed, string failedKey) => ValueTask.FromResult(End(key, failed, failedKey));

    public ValueTask ForgetAsync(string key, string failedKey)
    {
        Forget(key, failedKey);
        return ValueTask.CompletedTask;
    }

    public bool IsLocked(string key)
    {
        if (limit <= 0)
            return false;
        // Only looks the key up, so asking about an unknown one adds no slot.
        lock (_gate)
            return _slots.TryGetValue(key, out var slot) && slot.LockedUntil > clock.GetUtcNow();
    }

    public bool TryBegin(string key)
    {
        if (limit <= 0)
            return true;
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var slot = SlotFor(key, now);
            // Attempts under way count as if they will fail: with a limit of 5, 3 failures and 2
            // under way, the next is refused. A refused attempt takes no place, so it must not be
            // ended.
            if (slot.LockedUntil > now || slot.Failures.Count + slot.UnderWay >= limit)
                return false;
            slot.UnderWay++;
            return true;
        }
    }

    /// <summary>True when this failure set a lock.</summary>
    public bool End(string key, bool failed, string failedKey)
    {
        if (limit <= 0)
            return false;
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var slot = SlotFor(key, now);
            slot.UnderWay = Math.Max(0, slot.UnderWay - 1);
            if (!failed)
                return false;
            slot.Failures.Add((now, failedKey));
            if (slot.Failures.Count < limit)
                return false;
            slot.LockedUntil = now + lockout;
            // The lock replaces these failures; kept, they could still refuse the key after it
            // ends.
            slot.Failures.Clear();
            return true;
        }
    }

    public void Forget(string key, string failedKey)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(key, out var slot))
                return;
            // Takes back the latest match only, and leaves a lock already set in place.
            int last = slot.Failures.FindLastIndex(f => string.Equals(f.Key, failedKey, StringComparison.Ordinal));
            if (last >= 0)
                slot.Failures.RemoveAt(last);
        }
    }

    /// <summary>
    /// Call with the gate held. A failure exactly `window` old is already dropped.
    /// </summary>
    private Slot SlotFor(string key, DateTimeOffset now)
    {
        if (!_slots.TryGetValue(key, out var slot))
        {
            if (_slots.Count >= SweepAbove)
                Sweep(now);
            slot = new Slot();
            _slots[key] = slot;
        }
        int stale = 0;
        while (stale < slot.Failures.Count && now - slot.Failures[stale].At >= window)
            stale++;
        if (stale > 0)
            slot.Failures.RemoveRange(0, stale);
        return slot;
    }

    private void Sweep(DateTimeOffset now)
    {
        var stale = new List<string>();
        foreach (var (key, slot) in _slots)
        {
            bool recent = slot.Failures.Count > 0 && now - slot.Failures[^1].At < window;
            // A slot with attempts under way must stay, or their places would be lost.
            if (!recent && slot.UnderWay == 0 && slot.LockedUntil <= now)
                stale.Add(key);
        }
        foreach (var key in stale)
            _slots.Remove(key);
    }
}
