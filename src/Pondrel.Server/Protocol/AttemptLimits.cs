using Microsoft.Extensions.Options;

namespace Pondrel.Server.Protocol;

/// <summary>The throttles for guessing: failed logins and failed gift codes are counted apart.</summary>
public sealed class AttemptLimits(IOptions<GameServerOptions> options, TimeProvider time)
{
    public LoginThrottle Logins { get; } = Create(options.Value, time);
    public LoginThrottle GiftCodes { get; } = Create(options.Value, time);

    private static LoginThrottle Create(GameServerOptions o, TimeProvider time) =>
        new(o.AccountFailureLimit, o.AddressFailureLimit, o.FailureWindow, o.LockoutDuration, time);
}
