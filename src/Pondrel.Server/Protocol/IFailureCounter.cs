namespace Pondrel.Server.Protocol;

/// <summary>
/// Failures and attempts under way per key, inside a window, with a lock once they reach the limit. An attempt
/// counts from <see cref="TryBeginAsync"/> until <see cref="EndAsync"/>, so attempts under way and failures
/// together never pass the limit.
/// </summary>
public interface IFailureCounter
{
    ValueTask<bool> IsLockedAsync(string key);

    /// <summary>False (nothing started) when locked, or when failures and attempts under way have reached the limit.</summary>
    ValueTask<bool> TryBeginAsync(string key);

    /// <summary>Ends an attempt, counting it under <paramref name="failedKey"/> when it failed; true when that set a lock.</summary>
    ValueTask<bool> EndAsync(string key, bool failed, string failedKey);

    /// <summary>Takes back the latest failure counted under <paramref name="failedKey"/>, if any.</summary>
    ValueTask ForgetAsync(string key, string failedKey);
}
