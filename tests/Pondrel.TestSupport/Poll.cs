using System.Diagnostics;

namespace Pondrel.TestSupport;

/// <summary>
/// Waits for something another thread or process does. Only for positive checks: the time-out is a
/// safety net for a broken build, never the thing a test measures.
/// </summary>
public static class Poll
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Checks <paramref name="done"/> (after <paramref name="step"/>, if given) until it holds; false on time-out.</summary>
    /// <param name="every">The pause between checks, for a check that costs something (a screenshot).</param>
    public static bool Until(Func<bool> done, TimeSpan? timeout = null, Action? step = null, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (true)
        {
            step?.Invoke();
            if (done()) return true;
            if (watch.Elapsed > limit) return false;
            Thread.Sleep(every ?? TimeSpan.FromMilliseconds(2));
        }
    }

    public static async Task<bool> UntilAsync(Func<bool> done, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!done())
        {
            if (watch.Elapsed > limit) return false;
            await Task.Delay(2);
        }
        return true;
    }

    /// <summary>As <see cref="UntilAsync"/>, but a time-out fails with <paramref name="what"/> in the message.</summary>
    public static async Task RequireAsync(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        if (!await UntilAsync(done, timeout))
            throw new TimeoutException($"still not the case after {(timeout ?? DefaultTimeout).TotalSeconds:0.#} s: {what}");
    }

    /// <summary>As <see cref="Until"/>, but a time-out fails with <paramref name="what"/> in the message.</summary>
    public static void Require(Func<bool> done, string what, TimeSpan? timeout = null, Action? step = null)
    {
        if (!Until(done, timeout, step))
            throw new TimeoutException($"still not the case after {(timeout ?? DefaultTimeout).TotalSeconds:0.#} s: {what}");
    }
}
