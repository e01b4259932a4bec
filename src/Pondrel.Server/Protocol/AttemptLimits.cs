using Microsoft.Extensions.Options;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Protocol;

/// <summary>
/// One limiter for everything that proves knowledge of something: logins, registers and binds of an existing
/// id, and gift codes all count their failures against the same per-address counter (and against the id, or
/// the account's gift codes, they tried). New ids claimed from one address are counted on their own. Both count
/// an attempt from its start, so requests sent all at once get no more than the limit; with the rank lists in
/// Redis the counts are kept there too, for every process alike.
/// </summary>
public sealed class AttemptLimits
{
    private const string NewIds = "";

    private readonly GameServerOptions _options;
    private readonly LoginThrottle _guesses;
    private readonly LoginThrottle _creations;

    public AttemptLimits(IOptions<GameServerOptions> options, TimeProvider time, IRankIndex? board = null)
    {
        var o = _options = options.Value;
        var shared = (board as RedisRankIndex)?.SharedDatabase;
        string prefix = (board as RedisRankIndex)?.Prefix + "limits:";
        IFailureCounter Counter(string name, int limit, TimeSpan window, TimeSpan lockout)
        {
            var local = new FailureCounter(limit, window, lockout, time);
            return shared is null ? local : new RedisFailureCounter(shared, prefix + name + ":", limit, window, lockout, local);
        }
        _guesses = new LoginThrottle(Counter("key", o.AccountFailureLimit, o.FailureWindow, o.LockoutDuration),
            Counter("address", o.AddressFailureLimit, o.FailureWindow, o.LockoutDuration));
        _creations = new LoginThrottle(Counter("none", 0, o.CreationWindow, o.CreationWindow),
            Counter("new-ids", o.AccountCreationLimit, o.CreationWindow, o.CreationWindow));
    }

    public double LockoutMinutes => _options.LockoutDuration.TotalMinutes;

    public static string IdKey(string account) => "id:" + account;
    public static string GiftKey(long accountNumber) => "gift:" + accountNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ValueTask<bool> IsLockedAsync(string key, System.Net.IPAddress? address) => _guesses.IsLockedAsync(key, address);

    /// <summary>Starts a guess at <paramref name="key"/>; false when it may not be tried now. End it with <see cref="EndAttemptAsync"/>.</summary>
    public ValueTask<bool> TryBeginAttemptAsync(string key, System.Net.IPAddress? address) => _guesses.TryBeginAsync(key, address);

    public ValueTask<Lockout> EndAttemptAsync(string key, System.Net.IPAddress? address, bool failed) => _guesses.EndAsync(key, address, failed);

    /// <summary>A login with a guest id that was then registered from the same address was a first start, not a guess.</summary>
    public ValueTask ForgiveFirstStartAsync(string account, System.Net.IPAddress? address) => _guesses.ForgiveAsync(IdKey(account), address);

    /// <summary>Starts claiming a new id; false when this address has claimed (or is claiming) as many as it may for now.</summary>
    public ValueTask<bool> TryBeginNewIdAsync(System.Net.IPAddress? address) => _creations.TryBeginAsync(NewIds, address);

    /// <summary>Ends a claim; one that made a new id is counted. True when that used up the address's allowance.</summary>
    public async ValueTask<bool> EndNewIdAsync(System.Net.IPAddress? address, bool claimed) =>
        (await _creations.EndAsync(NewIds, address, claimed) & Lockout.Address) != 0;
}
