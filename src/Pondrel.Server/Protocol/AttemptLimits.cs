using Microsoft.Extensions.Options;

namespace Pondrel.Server.Protocol;

/// <summary>
/// One limiter for everything that proves knowledge of something: logins, registers and binds of an existing
/// id, and gift codes all count their failures against the same per-address counter (and against the id, or
/// the account's gift codes, they tried). New ids claimed from one address are counted on their own.
/// </summary>
public sealed class AttemptLimits(IOptions<GameServerOptions> options, TimeProvider time)
{
    private readonly LoginThrottle _guesses = new(options.Value.AccountFailureLimit, options.Value.AddressFailureLimit,
        options.Value.FailureWindow, options.Value.LockoutDuration, time);
    private readonly LoginThrottle _creations = new(0, options.Value.AccountCreationLimit,
        options.Value.CreationWindow, options.Value.CreationWindow, time);

    public double LockoutMinutes => options.Value.LockoutDuration.TotalMinutes;

    public static string IdKey(string account) => "id:" + account;
    public static string GiftKey(long accountNumber) => "gift:" + accountNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsLocked(string key, System.Net.IPAddress? address) => _guesses.IsLocked(key, address);

    public Lockout RecordFailure(string key, System.Net.IPAddress? address) => _guesses.RecordFailure(key, address);

    /// <summary>A login with a guest id that was then registered from the same address was a first start, not a guess.</summary>
    public void ForgiveFirstStart(string account, System.Net.IPAddress? address) => _guesses.Forgive(IdKey(account), address);

    /// <summary>False when this address has claimed as many new ids as it may for now.</summary>
    public bool MayClaimNewId(System.Net.IPAddress? address) => !_creations.IsLocked("", address);

    /// <summary>Counts one new id; true when that used up the address's allowance.</summary>
    public bool RecordNewId(System.Net.IPAddress? address) => (_creations.RecordFailure("", address) & Lockout.Address) != 0;
}
