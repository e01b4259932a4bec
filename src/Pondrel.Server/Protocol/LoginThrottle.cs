using System.Net;

namespace Pondrel.Server.Protocol;

/// <summary>
/// Counts failed attempts per key (an account id, an account's gift codes) and per remote address. Too many
/// failures inside the window lock that key or address out for a while, so account ids cannot be tried out at
/// speed. An attempt is counted from the moment it begins: attempts under way and failures together never
/// pass the limit, so a crowd of requests sent at once cannot all be tried before the first failure is known.
/// </summary>
public sealed class LoginThrottle
{
    private readonly IFailureCounter _keys;
    private readonly IFailureCounter _addresses;

    public LoginThrottle(int keyLimit, int addressLimit, TimeSpan window, TimeSpan lockout, TimeProvider? time = null)
        : this(new FailureCounter(keyLimit, window, lockout, time ?? TimeProvider.System),
            new FailureCounter(addressLimit, window, lockout, time ?? TimeProvider.System))
    {
    }

    /// <summary>Over counters of one's own choosing: shared ones in Redis, for several processes.</summary>
    public LoginThrottle(IFailureCounter keys, IFailureCounter addresses)
    {
        _keys = keys;
        _addresses = addresses;
    }

    public async ValueTask<bool> IsLockedAsync(string key, IPAddress? address) =>
        await _keys.IsLockedAsync(key) || (address is not null && await _addresses.IsLockedAsync(address.ToString()));

    /// <summary>
    /// Starts an attempt; false (nothing started) when the key or the address is locked, or has as many
    /// attempts under way as it has failures left. Every true must be followed by one <see cref="End"/>.
    /// </summary>
    public async ValueTask<bool> TryBeginAsync(string key, IPAddress? address)
    {
        if (!await _keys.TryBeginAsync(key))
            return false;
        if (address is not null && !await _addresses.TryBeginAsync(address.ToString()))
        {
            await _keys.EndAsync(key, failed: false, key);
            return false;
        }
        return true;
    }

    /// <summary>Ends an attempt; a failed one is counted. Says what it locked (nothing, the key, the address or both).</summary>
    public async ValueTask<Lockout> EndAsync(string key, IPAddress? address, bool failed)
    {
        var locked = await _keys.EndAsync(key, failed, key) ? Lockout.Id : Lockout.None;
        if (address is not null && await _addresses.EndAsync(address.ToString(), failed, key))
            locked |= Lockout.Address;
        return locked;
    }

    /// <summary>Takes back the latest failure of <paramref name="key"/>, from its own count and from the address's, if still counted there.</summary>
    public async ValueTask ForgiveAsync(string key, IPAddress? address)
    {
        await _keys.ForgetAsync(key, key);
        if (address is not null)
            await _addresses.ForgetAsync(address.ToString(), key);
    }
}
