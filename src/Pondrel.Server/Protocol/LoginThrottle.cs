using System.Net;

namespace Pondrel.Server.Protocol;

/// <summary>What one counted failure locked.</summary>
[Flags]
public enum Lockout { None = 0, Id = 1, Address = 2 }

/// <summary>
/// Counts failed attempts per key (an account id, an account's gift codes) and per remote address. Too many
/// failures inside the window lock that key or address out for a while, so account ids cannot be tried out at
/// speed. An attempt is counted from the moment it begins: attempts under way and failures together never
/// pass the limit, so a crowd of requests sent at once cannot all be tried before the first failure is known.
/// </summary>
public sealed class LoginThrottle
{
    private readonly FailureCounter _keys;
    private readonly FailureCounter _addresses;

    public LoginThrottle(int keyLimit, int addressLimit, TimeSpan window, TimeSpan lockout, TimeProvider? time = null)
    {
        var clock = time ?? TimeProvider.System;
        _keys = new FailureCounter(keyLimit, window, lockout, clock);
        _addresses = new FailureCounter(addressLimit, window, lockout, clock);
    }

    public bool IsLocked(string key, IPAddress? address) =>
        _keys.IsLocked(key) || (address is not null && _addresses.IsLocked(address.ToString()));

    /// <summary>
    /// Starts an attempt; false (nothing started) when the key or the address is locked, or has as many
    /// attempts under way as it has failures left. Every true must be followed by one <see cref="End"/>.
    /// </summary>
    public bool TryBegin(string key, IPAddress? address)
    {
        if (!_keys.TryBegin(key))
            return false;
        if (address is not null && !_addresses.TryBegin(address.ToString()))
        {
            _keys.End(key, failed: false, key);
            return false;
        }
        return true;
    }

    /// <summary>Ends an attempt; a failed one is counted. Says what it locked (nothing, the key, the address or both).</summary>
    public Lockout End(string key, IPAddress? address, bool failed)
    {
        var locked = _keys.End(key, failed, key) ? Lockout.Id : Lockout.None;
        if (address is not null && _addresses.End(address.ToString(), failed, key))
            locked |= Lockout.Address;
        return locked;
    }

    /// <summary>Takes back the latest failure of <paramref name="key"/>, from its own count and from the address's, if still counted there.</summary>
    public void Forgive(string key, IPAddress? address)
    {
        _keys.Forget(key, key);
        if (address is not null)
            _addresses.Forget(address.ToString(), key);
    }

    private sealed class FailureCounter(int limit, TimeSpan window, TimeSpan lockout, TimeProvider clock)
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
            public DateTimeOffset LockedUntil;
        }

        public bool IsLocked(string key)
        {
            if (limit <= 0)
                return false;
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
                int last = slot.Failures.FindLastIndex(f => string.Equals(f.Key, failedKey, StringComparison.Ordinal));
                if (last >= 0)
                    slot.Failures.RemoveAt(last);
            }
        }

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
                if (!recent && slot.UnderWay == 0 && slot.LockedUntil <= now)
                    stale.Add(key);
            }
            foreach (var key in stale)
                _slots.Remove(key);
        }
    }
}
