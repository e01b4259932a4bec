using StackExchange.Redis;

namespace Pondrel.Server.Protocol;

/// <summary>
/// The same counts in Redis, shared by every server process on it, so three processes do not allow three times
/// the failures. Each key is one hash (failures "n", attempts under way "u", lock end "l", failures per tried key
/// "k:…") that expires with its window, so an attempt left under way by a process that died is forgotten with it.
/// The window starts at a key's first attempt. Times are Redis's own, the same for every process. While Redis
/// cannot be reached the process counts on its own (<paramref name="local"/>), so the limits never lapse.
/// </summary>
public sealed class RedisFailureCounter(IDatabase redis, string prefix, int limit, TimeSpan window, TimeSpan lockout, IFailureCounter local)
    : IFailureCounter
{
    private const string Now = "local t = redis.call('TIME') local now = t[1] * 1000 + math.floor(t[2] / 1000) ";

    private const string LockedScript = Now + "return tonumber(redis.call('HGET', KEYS[1], 'l') or '0') > now and 1 or 0";

    // ARGV: limit, window ms.
    private const string BeginScript = Now + """
        local h = KEYS[1]
        if tonumber(redis.call('HGET', h, 'l') or '0') > now then return 0 end
        local n = tonumber(redis.call('HGET', h, 'n') or '0')
        local u = tonumber(redis.call('HGET', h, 'u') or '0')
        if n + u >= tonumber(ARGV[1]) then return 0 end
        redis.call('HINCRBY', h, 'u', 1)
        if redis.call('PTTL', h) < 0 then redis.call('PEXPIRE', h, ARGV[2]) end
        return 1
        """;

    // ARGV: limit, window ms, lockout ms, failed (0/1), tried key.
    private const string EndScript = Now + """
        local h = KEYS[1]
        if tonumber(redis.call('HGET', h, 'u') or '0') > 0 then redis.call('HINCRBY', h, 'u', -1) end
        if ARGV[4] == '0' then return 0 end
        local n = redis.call('HINCRBY', h, 'n', 1)
        redis.call('HINCRBY', h, 'k:' .. ARGV[5], 1)
        if redis.call('PTTL', h) < 0 then redis.call('PEXPIRE', h, ARGV[2]) end
        if n < tonumber(ARGV[1]) then return 0 end
        local u = redis.call('HGET', h, 'u') or '0'
        redis.call('DEL', h)
        redis.call('HSET', h, 'l', now + tonumber(ARGV[3]), 'u', u)
        redis.call('PEXPIRE', h, ARGV[3])
        return 1
        """;

    // ARGV: tried key.
    private const string ForgetScript = """
        local h = KEYS[1]
        if tonumber(redis.call('HGET', h, 'k:' .. ARGV[1]) or '0') > 0 then
          redis.call('HINCRBY', h, 'k:' .. ARGV[1], -1)
          redis.call('HINCRBY', h, 'n', -1)
        end
        return 0
        """;

    private RedisKey Key(string key) => prefix + key;

    public async ValueTask<bool> IsLockedAsync(string key)
    {
        if (limit <= 0)
            return false;
        try
        {
            return (int)await redis.ScriptEvaluateAsync(LockedScript, [Key(key)]).ConfigureAwait(false) == 1;
        }
        catch (Exception e) when (IsRedisDown(e))
        {
            return await local.IsLockedAsync(key).ConfigureAwait(false);
        }
    }

    public async ValueTask<bool> TryBeginAsync(string key)
    {
        if (limit <= 0)
            return true;
        try
        {
            return (int)await redis.ScriptEvaluateAsync(BeginScript, [Key(key)], [limit, (long)window.TotalMilliseconds]).ConfigureAwait(false) == 1;
        }
        catch (Exception e) when (IsRedisDown(e))
        {
            return await local.TryBeginAsync(key).ConfigureAwait(false);
        }
    }

    public async ValueTask<bool> EndAsync(string key, bool failed, string failedKey)
    {
        if (limit <= 0)
            return false;
        try
        {
            return (int)await redis.ScriptEvaluateAsync(EndScript, [Key(key)],
                [limit, (long)window.TotalMilliseconds, (long)lockout.TotalMilliseconds, failed ? 1 : 0, failedKey]).ConfigureAwait(false) == 1;
        }
        catch (Exception e) when (IsRedisDown(e))
        {
            return await local.EndAsync(key, failed, failedKey).ConfigureAwait(false);
        }
    }

    public async ValueTask ForgetAsync(string key, string failedKey)
    {
        if (limit <= 0)
            return;
        try
        {
            await redis.ScriptEvaluateAsync(ForgetScript, [Key(key)], [failedKey]).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRedisDown(e))
        {
            await local.ForgetAsync(key, failedKey).ConfigureAwait(false);
        }
    }

    private static bool IsRedisDown(Exception e) => e is RedisException or TimeoutException;
}
