using System.Net;

namespace Pondrel.Server.Protocol;

/// <summary>What one counted failure locked.</summary>
[Flags]
public enum Lockout { None = 0, Id = 1, Address = 2 }

/// <summary>
/// Counts failed attempts per key (an account id, an account's gift codes) and per remote address. Too many failures inside the window lock that
/// account id or address out for a while, so account ids cannot be tried out at speed.
/// </summary>
public sealed class LoginThrottle
{
    private readonly FailureCounter _accounts;
    private readonly FailureCounter _addresses;

    public LoginThrottle(int accountLimit, int addressLimit, TimeSpan window, TimeSpan lockout, TimeProvider? time = null)
    {
        var clock = time ?? TimeProvider.System;
        _accounts = new FailureCounter(accountLimit, window, lockout, clock);
        _addresses = new FailureCounter(addressLimit, window, lockout, clock);
    }

    public bool IsLocked(string account, IPAddress? address) =>
        _accounts.IsLocked(account) || (address is not null && _addresses.IsLocked(address.ToString()));

    /// <summary>Counts one failure; says what this failure locked (nothing, the id, the address or both).</summary>
    public Lockout RecordFailure(string account, IPAddress? address)
    {
        var locked = _accounts.Record(account) ? Lockout.Id : Lockout.None;
        if (address is not null && _addresses.Record(address.ToString()))
            locked |= Lockout.Address;
        return locked;
    }

    /// <summary>Takes back the latest failure of <paramref name="account"/> and of the address, if they are still counted.</summary>
    public void Forgive(string account, IPAddress? address)
    {
        _accounts.Forget(account);
        if (address is not null)
            _addresses.Forget(address.ToString());
    }

    private sealed class FailureCounter(int limit, TimeSpan window, TimeSpan lockout, TimeProvider clock)
    {
        // Bounded memory: stale entries are swept once the table grows past this.
        private const int SweepAbove = 100_000;

        private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
        private readonly object _gate = new();

        private sealed class Slot
        {
            public readonly Queue<DateTimeOffset> Failures = new();
            public DateTimeOffset LockedUntil;
        }

        public bool IsLocked(string key)
        {
            if (limit <= 0)
                return false;
            lock (_gate)
                return _slots.TryGetValue(key, out var slot) && slot.LockedUntil > clock.GetUtcNow();
        }

        public void Forget(string key)
        {
            lock (_gate)
            {
                if (_slots.TryGetValue(key, out var slot) && slot.Failures.Count > 0)
                {
                    var kept = slot.Failures.ToArray()[..^1];
                    slot.Failures.Clear();
                    foreach (var t in kept)
                        slot.Failures.Enqueue(t);
                }
            }
        }

        /// <summary>True when this failure set a lock.</summary>
        public bool Record(string key)
        {
            if (limit <= 0)
                return false;
            var now = clock.GetUtcNow();
            lock (_gate)
            {
                if (!_slots.TryGetValue(key, out var slot))
                {
                    if (_slots.Count >= SweepAbove)
                        Sweep(now);
                    slot = new Slot();
                    _slots[key] = slot;
                }
                while (slot.Failures.Count > 0 && now - slot.Failures.Peek() >= window)
                    slot.Failures.Dequeue();
                slot.Failures.Enqueue(now);
                if (slot.Failures.Count >= limit)
                {
                    slot.LockedUntil = now + lockout;
                    slot.Failures.Clear();
                    return true;
                }
                return false;
            }
        }

        private void Sweep(DateTimeOffset now)
        {
            var stale = new List<string>();
            foreach (var (key, slot) in _slots)
            {
                bool recent = slot.Failures.Count > 0 && now - slot.Failures.Last() < window;
                if (!recent && slot.LockedUntil <= now)
                    stale.Add(key);
            }
            foreach (var key in stale)
                _slots.Remove(key);
        }
    }
}
