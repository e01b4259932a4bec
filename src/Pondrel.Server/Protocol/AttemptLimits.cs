using Microsoft.Extensions.Options;

namespace Pondrel.Server.Protocol;

/// <summary>
/// One limiter for everything that proves knowledge of something: logins, registers and binds of an existing
/// id, and gift codes all count their failures against the same per-address counter (and against the id, or
/// the account's gift codes, they tried). New ids claimed from one address are counted on their own. Both count
/// an attempt from its start, so requests sent all at once get no more than the limit.
/// </summary>
public sealed class AttemptLimits(IOptions<GameServerOptions> options, TimeProvider time)
{
    private const string NewIds = "";

    private readonly LoginThrottle _guesses = new(options.Value.AccountFailureLimit, options.Value.AddressFailureLimit,
        options.Value.FailureWindow, options.Value.LockoutDuration, time);
    private readonly LoginThrottle _creations = new(0, options.Value.AccountCreationLimit,
        options.Value.CreationWindow, options.Value.CreationWindow, time);

    public double LockoutMinutes => options.Value.LockoutDuration.TotalMinutes;

    public static string IdKey(string account) => "id:" + account;
    public static string GiftKey(long accountNumber) => "gift:" + accountNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsLocked(string key, System.Net.IPAddress? address) => _guesses.IsLocked(key, address);

    /// <summary>Starts a guess at <paramref name="key"/>; false when it may not be tried now. End it with <see cref="EndAttempt"/>.</summary>
    public bool TryBeginAttempt(string key, System.Net.IPAddress? address) => _guesses.TryBegin(key, address);

    public Lockout EndAttempt(string key, System.Net.IPAddress? address, bool failed) => _guesses.End(key, address, failed);

    /// <summary>A login with a guest id that was then registered from the same address was a first start, not a guess.</summary>
    public void ForgiveFirstStart(string account, System.Net.IPAddress? address) => _guesses.Forgive(IdKey(account), address);

    /// <summary>Starts claiming a new id; false when this address has claimed (or is claiming) as many as it may for now.</summary>
    public bool TryBeginNewId(System.Net.IPAddress? address) => _creations.TryBegin(NewIds, address);

    /// <summary>Ends a claim; one that made a new id is counted. True when that used up the address's allowance.</summary>
    public bool EndNewId(System.Net.IPAddress? address, bool claimed) => (_creations.End(NewIds, address, claimed) & Lockout.Address) != 0;
}
