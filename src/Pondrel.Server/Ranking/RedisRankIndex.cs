using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Storage;
using StackExchange.Redis;

namespace Pondrel.Server.Ranking;

/// <summary>
/// The rank lists in Redis sorted sets, shared by every server process on the same Redis: one set by composite
/// value, one by best score, one per province. Each change carries the player's commit count from the store, and
/// a change older than what Redis holds is dropped, so processes applying commits in any order (or a rebuild
/// racing live commits) never move a player backwards. An empty Redis (first start, or restarted without its
/// data) is filled from the store; meanwhile rankings are answered with a storage failure rather than wrong places.
/// </summary>
public sealed class RedisRankIndex : IRankIndex, IAsyncDisposable
{
    private const int TopCount = RankingBoard.TopCount;

    // Equal values must list the older account (smaller id) first. ZREVRANGE puts equal scores in reverse
    // member order, so the member is the id subtracted from a fixed maximum, in fixed-width digits.
    private const long MemberBase = 999_999_999_999_999_999;

    // KEYS: total, best, version, province, name, province-set prefix, generation prefix, stars, rest.
    // ARGV: seven values a player (member, version, rest, best, province, name, stars), for several players in
    // commit order: one script call for a group of commits instead of one a player. "rest" is the composite below
    // the stars; verified stars only rise, so the highest seen is kept whatever the commit's version. Only players
    // with verified stars are in the total and province sets, by stars × 10^12 + rest (formatted whole: Lua's own
    // number text keeps 14 digits).
    // A list's generation goes up whenever its top 100 may show something new, so processes can keep the
    // list text and fetch it again only then.
    private const string ApplyScript = """
        local changed = {}
        local function top(key, member) local r = redis.call('ZREVRANK', key, member) return r and r < 100 end
        for at = 1, #ARGV, 7 do
          local member, ver = ARGV[at], tonumber(ARGV[at + 1])
          local rest, best, province, name = ARGV[at + 2], ARGV[at + 3], ARGV[at + 4], ARGV[at + 5]
          local stars = math.max(tonumber(redis.call('HGET', KEYS[8], member) or '0'), tonumber(ARGV[at + 6]))
          if stars > 0 then redis.call('HSET', KEYS[8], member, stars) end
          local old = redis.call('HGET', KEYS[3], member)
          if not (old and ver > 0 and tonumber(old) >= ver) then
            local total = false
            if stars > 0 then total = string.format('%.0f', stars * 1e12 + tonumber(rest)) end
            local oldProvince = redis.call('HGET', KEYS[4], member) or ''
            local oldName = redis.call('HGET', KEYS[5], member)
            local oldRest = redis.call('HGET', KEYS[9], member)
            local oldTotal, oldBest = redis.call('ZSCORE', KEYS[1], member), redis.call('ZSCORE', KEYS[2], member)
            redis.call('HSET', KEYS[3], member, ver)
            if not (oldRest and tonumber(oldRest) == tonumber(rest) and tonumber(oldTotal) == tonumber(total)
                    and oldBest and tonumber(oldBest) == tonumber(best) and oldProvince == province and oldName == name) then
              if not changed['total'] and top(KEYS[1], member) then changed['total'] = true end
              if not changed['best'] and top(KEYS[2], member) then changed['best'] = true end
              if oldProvince ~= '' and not changed['in:' .. oldProvince] and top(KEYS[6] .. oldProvince, member) then changed['in:' .. oldProvince] = true end
              if oldProvince ~= '' and (oldProvince ~= province or not total) then redis.call('ZREM', KEYS[6] .. oldProvince, member) end
              if total then
                redis.call('ZADD', KEYS[1], total, member)
                if province ~= '' then redis.call('ZADD', KEYS[6] .. province, total, member) end
              else
                redis.call('ZREM', KEYS[1], member)
              end
              redis.call('ZADD', KEYS[2], best, member)
              redis.call('HSET', KEYS[4], member, province)
              redis.call('HSET', KEYS[5], member, name)
              redis.call('HSET', KEYS[9], member, rest)
              if not changed['total'] and top(KEYS[1], member) then changed['total'] = true end
              if not changed['best'] and top(KEYS[2], member) then changed['best'] = true end
              if province ~= '' and not changed['in:' .. province] and top(KEYS[6] .. province, member) then changed['in:' .. province] = true end
            end
          end
        end
        for list in pairs(changed) do redis.call('INCR', KEYS[7] .. list) end
        return 1
        """;

    // KEYS: stars, version, rest, total, province, province-set prefix, generation prefix. ARGV: member, stars.
    // A player who has not committed yet only has the stars kept: the commit lists them.
    private const string RaiseStarsScript = """
        local stars = tonumber(ARGV[2])
        if stars <= tonumber(redis.call('HGET', KEYS[1], ARGV[1]) or '0') then return 0 end
        redis.call('HSET', KEYS[1], ARGV[1], stars)
        if redis.call('HEXISTS', KEYS[2], ARGV[1]) == 0 then return 1 end
        local total = string.format('%.0f', stars * 1e12 + tonumber(redis.call('HGET', KEYS[3], ARGV[1]) or '0'))
        local province = redis.call('HGET', KEYS[5], ARGV[1]) or ''
        local function top(key) local r = redis.call('ZREVRANK', key, ARGV[1]) return r and r < 100 end
        local wasTop, wasTopHere = top(KEYS[4]), province ~= '' and top(KEYS[6] .. province)
        redis.call('ZADD', KEYS[4], total, ARGV[1])
        if province ~= '' then redis.call('ZADD', KEYS[6] .. province, total, ARGV[1]) end
        if wasTop or top(KEYS[4]) then redis.call('INCR', KEYS[7] .. 'total') end
        if province ~= '' and (wasTopHere or top(KEYS[6] .. province)) then redis.call('INCR', KEYS[7] .. 'in:' .. province) end
        return 1
        """;

    // Players a script call takes: enough to save most of the calls, few enough that Redis, which runs one script
    // at a time, is never held long from the queries of other processes.
    private const int PlayersPerCall = 64;

    // KEYS: version, name, total, best, province-set prefix, generation prefix.
    private const string RenameScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 0 then return 0 end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        local function top(key) local r = redis.call('ZREVRANK', key, ARGV[1]) return r and r < 100 end
        if top(KEYS[3]) then redis.call('INCR', KEYS[6] .. 'total') end
        if top(KEYS[4]) then redis.call('INCR', KEYS[6] .. 'best') end
        local province = redis.call('HGET', KEYS[7], ARGV[1]) or ''
        if province ~= '' and top(KEYS[5] .. province) then redis.call('INCR', KEYS[6] .. 'in:' .. province) end
        return 1
        """;

    // KEYS: total, best, province, province-set prefix, generation prefix. ARGV: member. The version stays, so
    // only a newer change lists the player again.
    private const string RemoveScript = """
        local function top(key) local r = redis.call('ZREVRANK', key, ARGV[1]) return r and r < 100 end
        local province = redis.call('HGET', KEYS[3], ARGV[1]) or ''
        if top(KEYS[1]) then redis.call('INCR', KEYS[5] .. 'total') end
        if top(KEYS[2]) then redis.call('INCR', KEYS[5] .. 'best') end
        if province ~= '' and top(KEYS[4] .. province) then redis.call('INCR', KEYS[5] .. 'in:' .. province) end
        redis.call('ZREM', KEYS[1], ARGV[1])
        redis.call('ZREM', KEYS[2], ARGV[1])
        if province ~= '' then redis.call('ZREM', KEYS[4] .. province, ARGV[1]) end
        return 1
        """;

    // One round trip for a whole rankings answer. KEYS: total, best, name, ready, province-set prefix,
    // generation prefix. ARGV: member, province, list length, then the stamps ("epoch:generation") of the lists
    // this process holds: a list comes back only when its stamp has moved on, else false.
    private const string QueryScript = """
        local epoch = redis.call('GET', KEYS[4])
        if not epoch then return false end
        local n = tonumber(ARGV[3]) - 1
        local keys = {KEYS[1], KEYS[2], false}
        local names = {'total', 'best', false}
        if ARGV[2] ~= '' then keys[3] = KEYS[5] .. ARGV[2]; names[3] = 'in:' .. ARGV[2] end
        local out = {epoch}
        local members = {}
        for i = 1, 3 do
          local list, stamp, place = false, '', -1
          if keys[i] then
            stamp = epoch .. ':' .. (redis.call('GET', KEYS[6] .. names[i]) or '0')
            if stamp ~= ARGV[3 + i] then
              list = redis.call('ZREVRANGE', keys[i], 0, n, 'WITHSCORES')
              for j = 1, #list, 2 do members[#members + 1] = list[j] end
            end
            place = redis.call('ZREVRANK', keys[i], ARGV[1]) or -1
          end
          out[#out + 1] = stamp
          out[#out + 1] = list
          out[#out + 1] = place
        end
        local found = {}
        if #members > 0 then found = redis.call('HMGET', KEYS[3], unpack(members)) end
        out[#out + 1] = found
        return out
        """;

    private readonly ConnectionMultiplexer _redis;
    private Task _repair = Task.CompletedTask;
    private readonly RedisKey _total, _best, _version, _province, _name, _ready, _rebuildLock, _stars, _rest;
    private readonly string _provincePrefix, _generationPrefix;
    private readonly Dictionary<string, (string Stamp, string Text)> _lists = new(StringComparer.Ordinal);
    private readonly object _pendingGate = new();
    private readonly Dictionary<long, RankedPlayer> _pending = new();
    private IGameStore? _store;
    private int _rebuilding;

    private RedisRankIndex(ConnectionMultiplexer redis, string prefix, ILogger? log)
    {
        _redis = redis;
        Log = log;
        Prefix = prefix;
        // The lists of verified stars live under keys of their own: lists an older server filled (by the composite
        // the game sent) are never taken for them, and the first start fills these from the store.
        string lists = prefix + "v2:";
        _total = lists + "total";
        _best = lists + "best";
        _version = lists + "version";
        _province = lists + "province";
        _name = lists + "name";
        _ready = lists + "ready";
        _rebuildLock = lists + "rebuilding";
        _provincePrefix = lists + "in:";
        _generationPrefix = lists + "generation:";
        _stars = lists + "stars";
        _rest = lists + "rest";
    }

    public static RedisRankIndex Connect(string configuration, string prefix = "pondrel:", ILogger? log = null) =>
        ConnectAsync(configuration, prefix, log).GetAwaiter().GetResult();

    /// <param name="configuration">StackExchange.Redis configuration, e.g. "127.0.0.1:6379" or "host:6379,password=…".</param>
    /// <param name="prefix">Put before every key, so several games (or tests) can share one Redis.</param>
    public static async Task<RedisRankIndex> ConnectAsync(string configuration, string prefix = "pondrel:", ILogger? log = null)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // Keep trying in the background after a lost connection, and fail requests at once while it is down:
        // players get "storage failure" instead of waiting on a queue.
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 5000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 5000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 5000);
        options.ClientName ??= "pondrel-server";
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        return new RedisRankIndex(redis, prefix, log);
    }

    /// <summary>Where lost updates and rebuilds are reported.</summary>
    public ILogger? Log { get; set; }

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>The same Redis for other state every process must share (the attempt limits), and the key prefix.</summary>
    internal IDatabase SharedDatabase => Db;
    internal string Prefix { get; }

    public long Count => Db.SortedSetLength(_total);

    public async Task LoadAsync(IGameStore store, CancellationToken cancellationToken = default)
    {
        _store = store;
        var deadline = DateTime.UtcNow.AddMinutes(10);
        if (await Db.KeyExistsAsync(_ready).ConfigureAwait(false))
        {
            // Lists filled before: a process that stopped, or lost Redis, before its changes went out left them
            // behind the store. Every player is offered again in the background; what Redis holds already (by
            // version) is left alone.
            _repair = Task.Run(() => RepairAsync(store), CancellationToken.None);
            return;
        }
        while (!await Db.KeyExistsAsync(_ready).ConfigureAwait(false))
        {
            if (await RebuildAsync(store).ConfigureAwait(false))
                return;
            // Another process is filling it: wait for it to finish, or take over if it died.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the shared rank lists were not rebuilt in time");
            await Task.Delay(200, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Fills Redis from the store when no other process is doing it. False when another one is.</summary>
    private async Task<bool> RebuildAsync(IGameStore store)
    {
        string token = Guid.NewGuid().ToString("N");
        var db = Db;
        if (!await db.StringSetAsync(_rebuildLock, token, TimeSpan.FromSeconds(30), When.NotExists).ConfigureAwait(false))
            return false;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            long count = await Task.Run(() => SendAllAsync(store, () => db.KeyExpireAsync(_rebuildLock, TimeSpan.FromSeconds(30)))).ConfigureAwait(false);
            // A new epoch: list texts cached by any process from before are never taken for current.
            await db.StringSetAsync(_ready, Guid.NewGuid().ToString("N")).ConfigureAwait(false);
            Log?.LogInformation("shared rank lists rebuilt from the store: {Count} players in {Ms} ms", count, watch.ElapsedMilliseconds);
            return true;
        }
        finally
        {
            // Only our own lock: it may have expired and been taken by another process.
            await db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end return 1",
                [_rebuildLock], [token]).ConfigureAwait(false);
        }
    }

    /// <summary>Every ranked player of the store through the versioned update, a thousand at a time; how many there were.</summary>
    private async Task<long> SendAllAsync(IGameStore store, Func<Task> afterBatch)
    {
        long count = 0;
        var batch = new List<RankedPlayer>(1000);
        foreach (var p in store.ReadRankedPlayers())
        {
            batch.Add(p);
            if (batch.Count == batch.Capacity)
            {
                await SendAsync(batch).ConfigureAwait(false);
                count += batch.Count;
                batch.Clear();
                await afterBatch().ConfigureAwait(false);
            }
        }
        await SendAsync(batch).ConfigureAwait(false);
        return count + batch.Count;
    }

    private async Task RepairAsync(IGameStore store)
    {
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            long count = await SendAllAsync(store, () => Task.CompletedTask).ConfigureAwait(false);
            Log?.LogInformation("shared rank lists checked against the store: {Count} players in {Ms} ms", count, watch.ElapsedMilliseconds);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or InvalidOperationException or ObjectDisposedException)
        {
            Log?.LogWarning("shared rank lists not checked against the store: {Message}", ex.Message);
        }
    }

    /// <summary>The start-up check of the lists against the store; done when there was none to make.</summary>
    internal Task RepairTask => _repair;

    public void Apply(RankedPlayer player) => ApplyAsync([player]).GetAwaiter().GetResult();

    /// <summary>
    /// Sends committed changes, in one pipelined round trip. When Redis cannot be reached the changes are kept
    /// and sent with the next ones; the commit itself is safe in the store either way.
    /// </summary>
    public async ValueTask ApplyAsync(IReadOnlyList<RankedPlayer> players)
    {
        List<RankedPlayer> send;
        lock (_pendingGate)
        {
            if (_pending.Count == 0)
            {
                send = [.. players];
            }
            else
            {
                foreach (var p in players)
                    _pending[p.Id] = p;
                send = [.. _pending.Values];
                _pending.Clear();
            }
        }
        try
        {
            await SendAsync(send).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            lock (_pendingGate)
            {
                foreach (var p in send)
                {
                    // A newer change that arrived meanwhile wins.
                    if (!_pending.TryGetValue(p.Id, out var newer) || newer.Version <= p.Version)
                        _pending[p.Id] = p;
                }
            }
            Log?.LogWarning("rank lists in Redis not updated ({Count} players kept for later): {Message}", send.Count, ex.Message);
        }
    }

    private async Task SendAsync(IReadOnlyList<RankedPlayer> players)
    {
        if (players.Count == 0)
            return;
        var db = Db;
        RedisKey[] keys = [_total, _best, _version, _province, _name, _provincePrefix, _generationPrefix, _stars, _rest];
        var sends = new List<Task>((players.Count + PlayersPerCall - 1) / PlayersPerCall);
        for (int start = 0; start < players.Count; start += PlayersPerCall)
        {
            int n = Math.Min(PlayersPerCall, players.Count - start);
            var values = new RedisValue[7 * n];
            for (int i = 0; i < n; i++)
            {
                var p = players[start + i];
                values[7 * i] = Member(p.Id);
                values[7 * i + 1] = p.Version;
                values[7 * i + 2] = TextRules.FormatWhole(p.Composite);
                values[7 * i + 3] = TextRules.FormatWhole(p.BestScore);
                values[7 * i + 4] = ProvinceLists.ListOf(p.Province);
                values[7 * i + 5] = p.Nickname;
                values[7 * i + 6] = Math.Max(0, p.Stars);
            }
            sends.Add(db.ScriptEvaluateAsync(ApplyScript, keys, values));
        }
        await Task.WhenAll(sends).ConfigureAwait(false);
    }

    public void RaiseStars(long id, int stars)
    {
        try
        {
            Db.ScriptEvaluate(RaiseStarsScript, [_stars, _version, _rest, _total, _province, _provincePrefix, _generationPrefix], [Member(id), stars]);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The stars are in the store: they reach Redis with the player's next commit or the next start's check.
            Log?.LogWarning("verified stars not sent to Redis: {Message}", ex.Message);
        }
    }

    public void Rename(long id, string nickname)
    {
        try
        {
            Db.ScriptEvaluate(RenameScript, [_version, _name, _total, _best, _provincePrefix, _generationPrefix, _province], [Member(id), nickname]);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The name reaches the lists with the player's next commit, or with a rebuild.
            Log?.LogWarning("new nickname not sent to Redis: {Message}", ex.Message);
        }
    }

    public async ValueTask RemoveAsync(long id) =>
        await Db.ScriptEvaluateAsync(RemoveScript, [_total, _best, _province, _provincePrefix, _generationPrefix], [Member(id)]).ConfigureAwait(false);

    public async ValueTask<RankingsView> QueryAsync(long id, string? province)
    {
        if (province is not null)
            province = ProvinceLists.ListOf(province);
        if (HasPending)
            await ApplyAsync([]).ConfigureAwait(false);
        string provinceList = province is { Length: > 0 } ? "in:" + province : "";
        (string Stamp, string Text) heldTotal, heldBest, heldProvince = ("", "");
        lock (_lists)
        {
            heldTotal = _lists.GetValueOrDefault("total", ("", ""));
            heldBest = _lists.GetValueOrDefault("best", ("", ""));
            if (provinceList.Length > 0)
                heldProvince = _lists.GetValueOrDefault(provinceList, ("", ""));
        }
        var result = await Db.ScriptEvaluateAsync(QueryScript, [_total, _best, _name, _ready, _provincePrefix, _generationPrefix],
            [Member(id), province ?? "", TopCount, heldTotal.Stamp, heldBest.Stamp, heldProvince.Stamp]).ConfigureAwait(false);
        if (result.IsNull)
        {
            // Redis lost its data (restarted): fill it again in the background, answer a failure until then.
            StartRebuild();
            throw new InvalidOperationException("the shared rank lists are being rebuilt");
        }
        var parts = (RedisResult[])result!;
        var names = (RedisResult[])parts[10]!;
        int nameAt = 0;
        string total = Take("total", heldTotal, parts[1], parts[2], names, ref nameAt);
        string best = Take("best", heldBest, parts[4], parts[5], names, ref nameAt);
        string inProvince = provinceList.Length > 0 ? Take(provinceList, heldProvince, parts[7], parts[8], names, ref nameAt) : "";
        return new RankingsView(total, Place(parts[3]), best, Place(parts[6]),
            province is null ? null : inProvince, province is null ? Pondrel.Net.ProtocolInfo.Unranked : Place(parts[9]));
    }

    /// <summary>The list text: fresh from Redis when it sent one, else the one held here, whose stamp Redis confirmed.</summary>
    private string Take(string list, (string Stamp, string Text) held, RedisResult stamp, RedisResult fresh, RedisResult[] names, ref int nameAt)
    {
        string s = (string?)stamp ?? "";
        if (fresh.IsNull)
            return held.Text;
        string text = Format((RedisResult[])fresh!, names, ref nameAt);
        lock (_lists)
        {
            if (_lists.Count > 4096)
                _lists.Clear(); // province names come from players: never let them grow this without bound
            _lists[list] = (s, text);
        }
        return text;
    }

    private bool HasPending
    {
        get { lock (_pendingGate) return _pending.Count > 0; }
    }

    private void StartRebuild()
    {
        if (_store is null || Interlocked.Exchange(ref _rebuilding, 1) != 0)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                await LoadAsync(_store).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Log?.LogWarning("rebuilding the rank lists in Redis failed, trying again with the next request: {Message}", ex.Message);
            }
            finally
            {
                Volatile.Write(ref _rebuilding, 0);
            }
        });
    }

    private static long Place(RedisResult r)
    {
        long zeroBased = (long)r;
        return zeroBased < 0 ? Pondrel.Net.ProtocolInfo.Unranked : zeroBased + 1;
    }

    private static string Format(RedisResult[] list, RedisResult[] names, ref int nameAt)
    {
        var sb = new StringBuilder(list.Length * 16);
        for (int i = 0; i + 1 < list.Length; i += 2)
        {
            // Names stored empty by an older server are listed as the guest, like every new blank name.
            string name = TextRules.ListedName((string?)names[nameAt++] ?? "", MemberBase - long.Parse((string)list[i]!, CultureInfo.InvariantCulture));
            double value = double.Parse((string)list[i + 1]!, CultureInfo.InvariantCulture);
            sb.Append(name).Append(',').Append(TextRules.FormatWhole(value)).Append(',');
        }
        return sb.ToString();
    }

    internal static string Member(long id) => (MemberBase - id).ToString("D18", CultureInfo.InvariantCulture);

    /// <summary>Removes every key of this index (tests, or an operator starting the lists afresh).</summary>
    public async Task ClearAsync()
    {
        var server = _redis.GetServers().First(s => s.IsConnected);
        string prefix = Prefix;
        var keys = new List<RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*").ConfigureAwait(false))
            keys.Add(key);
        if (keys.Count > 0)
            await Db.KeyDeleteAsync(keys.ToArray()).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Changes kept while Redis was away get one last try; any still not sent are repaired at the next start.
        if (HasPending)
        {
            try
            {
                await ApplyAsync([]).AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }
        }
        try
        {
            await _repair.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
        await _redis.DisposeAsync().ConfigureAwait(false);
    }
}
