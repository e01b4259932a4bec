using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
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

    // Keys: the sets "total", "best" and "in:" + province; one hash a player ("p:" + member: v the commit count,
    // s the verified stars, r the composite below the stars, b the best score, pr the province list, n the name),
    // so a change reads and writes a player in one call each; "name" (member → name) for formatting lists;
    // "generation" and "cutoff" (list → value); "ready" (the epoch of the filled lists); "text:" + list.
    //
    // The three scripts that change the lists take the same keys: total, best, player prefix, name, province-set
    // prefix, generation, cutoff. A list's generation goes up whenever its top 100 may show something new, so every
    // process can keep the list text and fetch it again only then. Whether a change reaches the top is told by the
    // list's cutoff (its 100th entry, "member|score", absent while the list is shorter), kept by the writers: a
    // player whose old or new place sorts at or before it changes what the top shows. The cutoff holds until its
    // list is changed, since a change below it leaves the top as it was, and is read again after each such change:
    // no rank lookups only to learn whether a text is still good. Only players with verified stars are in the
    // total and province sets, by stars × 10^12 + rest (formatted whole: Lua's own number text keeps 14 digits).
    private const string ListChanges = """
        local changed, cuts = {}, {}
        local function listKey(list)
          if list == 'total' then return KEYS[1] elseif list == 'best' then return KEYS[2] end
          return KEYS[5] .. string.sub(list, 4)
        end
        local function touch(list, score, member)
          if changed[list] or not score then return end
          local c = cuts[list]
          if c == nil then
            local raw = redis.call('HGET', KEYS[7], list)
            c = raw and {tonumber(string.sub(raw, 20)), string.sub(raw, 1, 18)} or false
            cuts[list] = c
          end
          if not c or score > c[1] or (score == c[1] and member >= c[2]) then changed[list] = true end
        end
        local function finish()
          for list in pairs(changed) do
            redis.call('HINCRBY', KEYS[6], list, 1)
            local r = redis.call('ZREVRANGE', listKey(list), 99, 99, 'WITHSCORES')
            if #r == 2 then redis.call('HSET', KEYS[7], list, r[1] .. '|' .. r[2]) else redis.call('HDEL', KEYS[7], list) end
          end
        end
        local function listed(stars, rest)
          if stars > 0 and rest then return string.format('%.0f', stars * 1e12 + rest) end
          return false
        end

        """;

    // ARGV: seven values a player (member, version, rest, best, province, name, stars), for several players in
    // commit order: one script call for a group of commits instead of one a player. Verified stars only rise, so
    // the highest seen is kept whatever the commit's version; a change older than the player's last keeps only that.
    private const string ApplyScript = ListChanges + """
        for at = 1, #ARGV, 7 do
          local member, ver = ARGV[at], tonumber(ARGV[at + 1])
          local key = KEYS[3] .. member
          local h = redis.call('HMGET', key, 'v', 's', 'r', 'b', 'pr', 'n')
          local oldVer, oldStars = tonumber(h[1]), tonumber(h[2]) or 0
          local oldRest, oldBest, oldProvince, oldName = tonumber(h[3]), tonumber(h[4]), h[5] or '', h[6]
          local stars = math.max(oldStars, tonumber(ARGV[at + 6]))
          local rest, best, province, name = ARGV[at + 2], ARGV[at + 3], ARGV[at + 4], ARGV[at + 5]
          local skip = false
          if oldVer and ver > 0 and oldVer >= ver then
            skip = stars == oldStars
            rest, best, province, name, ver = h[3], h[4], oldProvince, oldName, oldVer
          end
          if not skip then
            local oldTotal, total = listed(oldStars, oldRest), listed(stars, tonumber(rest))
            local newTotal, newBest = tonumber(total), tonumber(best)
            oldTotal = tonumber(oldTotal)
            -- Only the lists that show what changed: a new best score alone leaves the overall list's text.
            local renamed = oldName ~= name
            local moved, bestMoved = renamed or oldTotal ~= newTotal, renamed or oldBest ~= newBest
            local here = moved or oldProvince ~= province
            if moved then touch('total', oldTotal, member) end
            if bestMoved then touch('best', oldBest, member) end
            if here and oldProvince ~= '' then touch('in:' .. oldProvince, oldTotal, member) end
            if oldTotal and oldProvince ~= '' and (oldProvince ~= province or not total) then redis.call('ZREM', KEYS[5] .. oldProvince, member) end
            if total then
              if newTotal ~= oldTotal then redis.call('ZADD', KEYS[1], total, member) end
              if province ~= '' and (newTotal ~= oldTotal or province ~= oldProvince) then redis.call('ZADD', KEYS[5] .. province, total, member) end
            elseif oldTotal then
              redis.call('ZREM', KEYS[1], member)
            end
            -- The score list holds verified best scores only: none yet, not listed.
            if newBest ~= oldBest then
              if newBest > 0 then redis.call('ZADD', KEYS[2], best, member) elseif oldBest and oldBest > 0 then redis.call('ZREM', KEYS[2], member) end
            end
            if renamed then redis.call('HSET', KEYS[4], member, name) end
            redis.call('HSET', key, 'v', ver, 's', stars, 'r', rest, 'b', best, 'pr', province, 'n', name)
            if moved then touch('total', newTotal, member) end
            if bestMoved then touch('best', newBest, member) end
            if here and province ~= '' then touch('in:' .. province, newTotal, member) end
          end
        end
        finish()
        return 1
        """;

    // ARGV: member, stars. A player who has not committed yet only has the stars kept: the commit lists them.
    private const string RaiseStarsScript = ListChanges + """
        local member, stars = ARGV[1], tonumber(ARGV[2])
        local key = KEYS[3] .. member
        local h = redis.call('HMGET', key, 'v', 's', 'r', 'pr')
        local oldStars = tonumber(h[2]) or 0
        if stars <= oldStars then return 0 end
        redis.call('HSET', key, 's', stars)
        if not h[1] then return 1 end
        local rest, province = tonumber(h[3]) or 0, h[4] or ''
        local oldTotal, total = tonumber(listed(oldStars, rest)), listed(stars, rest)
        touch('total', oldTotal, member)
        if province ~= '' then touch('in:' .. province, oldTotal, member) end
        redis.call('ZADD', KEYS[1], total, member)
        if province ~= '' then redis.call('ZADD', KEYS[5] .. province, total, member) end
        touch('total', tonumber(total), member)
        if province ~= '' then touch('in:' .. province, tonumber(total), member) end
        finish()
        return 1
        """;

    // Players a script call takes: enough to save most of the calls, few enough that Redis, which runs one script
    // at a time, is never held long from the queries of other processes.
    private const int PlayersPerCall = 64;

    // ARGV: member, new name. The name shows in every list whose top the player is in.
    private const string RenameScript = ListChanges + """
        local member = ARGV[1]
        local key = KEYS[3] .. member
        local h = redis.call('HMGET', key, 'v', 's', 'r', 'b', 'pr')
        if not h[1] then return 0 end
        redis.call('HSET', key, 'n', ARGV[2])
        redis.call('HSET', KEYS[4], member, ARGV[2])
        local total = tonumber(listed(tonumber(h[2]) or 0, tonumber(h[3])))
        touch('total', total, member)
        touch('best', tonumber(h[4]), member)
        if (h[5] or '') ~= '' then touch('in:' .. h[5], total, member) end
        finish()
        return 1
        """;

    // ARGV: member. The player's figures below the stars are forgotten (the version and name stay), so the next
    // change, an unblock's included, lists them again as new.
    private const string RemoveScript = ListChanges + """
        local member = ARGV[1]
        local key = KEYS[3] .. member
        local h = redis.call('HMGET', key, 'v', 's', 'r', 'b', 'pr')
        if not h[1] then return 0 end
        local total = tonumber(listed(tonumber(h[2]) or 0, tonumber(h[3])))
        local province = h[5] or ''
        touch('total', total, member)
        touch('best', tonumber(h[4]), member)
        if province ~= '' then touch('in:' .. province, total, member) end
        redis.call('ZREM', KEYS[1], member)
        redis.call('ZREM', KEYS[2], member)
        if province ~= '' then redis.call('ZREM', KEYS[5] .. province, member) end
        redis.call('HDEL', key, 'r', 'b')
        finish()
        return 1
        """;

    // One round trip for a whole rankings answer. KEYS: total, best, name, ready, province-set prefix,
    // generation, text prefix. ARGV: member, province, list length, then the stamps ("epoch:generation") of the
    // lists this process holds. A list comes back only when its stamp has moved on (else false): as the text
    // another process formatted for that stamp ("stamp\ntext") when there is one, else as its rows, which this
    // process formats and offers to the others.
    private const string QueryScript = """
        local epoch = redis.call('GET', KEYS[4])
        if not epoch then return false end
        local n = tonumber(ARGV[3]) - 1
        local keys = {KEYS[1], KEYS[2], false}
        local names = {'total', 'best', 'total'}
        if ARGV[2] ~= '' then keys[3] = KEYS[5] .. ARGV[2]; names[3] = 'in:' .. ARGV[2] end
        local generations = redis.call('HMGET', KEYS[6], names[1], names[2], names[3])
        local out = {epoch}
        local members = {}
        for i = 1, 3 do
          local list, stamp, place = false, '', -1
          if keys[i] then
            stamp = epoch .. ':' .. (generations[i] or '0')
            if stamp ~= ARGV[3 + i] then
              local shared = redis.call('GET', KEYS[7] .. names[i])
              if shared and string.sub(shared, 1, #stamp + 1) == stamp .. '\n' then
                list = shared
              else
                list = redis.call('ZREVRANGE', keys[i], 0, n, 'WITHSCORES')
                for j = 1, #list, 2 do members[#members + 1] = list[j] end
              end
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

    /// <summary>Put after the prefix before every key of the lists' current layout.</summary>
    public const string ListsVersion = "v3:";

    private readonly ConnectionMultiplexer _redis;
    // The changes go out on a connection of their own, pipelined: a commit, which is answered only once its
    // change is in Redis, never waits behind the rankings queries queued on the other one.
    private readonly ConnectionMultiplexer _writes;
    private Task _repair = Task.CompletedTask;
    private readonly RedisKey _total, _best, _name, _ready, _rebuildLock, _generation, _cutoff;
    private readonly string _provincePrefix, _playerPrefix, _textPrefix;
    private readonly RedisKey[] _changeKeys;
    private readonly Dictionary<string, (string Stamp, string Text)> _lists = new(StringComparer.Ordinal);
    private readonly object _pendingGate = new();
    private readonly Dictionary<long, RankedPlayer> _pending = new();
    private IRankedPlayerSource? _store;
    private int _rebuilding;

    private RedisRankIndex(ConnectionMultiplexer redis, ConnectionMultiplexer writes, string prefix, ILogger? log)
    {
        _redis = redis;
        _writes = writes;
        Log = log;
        Prefix = prefix;
        // The lists of verified stars live under keys of their own: lists an older server filled (by the composite
        // the game sent, right under the prefix, or by verified stars in the older layout, under "v2:") are never
        // read, and the first start fills these from the store.
        string lists = prefix + ListsVersion;
        _total = lists + "total";
        _best = lists + "best";
        _name = lists + "name";
        _ready = lists + "ready";
        _rebuildLock = lists + "rebuilding";
        _provincePrefix = lists + "in:";
        _playerPrefix = lists + "p:";
        _generation = lists + "generation";
        _cutoff = lists + "cutoff";
        _textPrefix = lists + "text:";
        _changeKeys = [_total, _best, _playerPrefix, _name, _provincePrefix, _generation, _cutoff];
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
        try
        {
            var writes = options.Clone();
            writes.ClientName = options.ClientName + "-lists";
            return new RedisRankIndex(redis, await ConnectionMultiplexer.ConnectAsync(writes).ConfigureAwait(false), prefix, log);
        }
        catch
        {
            await redis.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Where lost updates and rebuilds are reported.</summary>
    public ILogger? Log { get; set; }

    private IDatabase Db => _redis.GetDatabase();
    private IDatabase Writes => _writes.GetDatabase();

    /// <summary>The same Redis for other state every process must share (the attempt limits), and the key prefix.</summary>
    internal IDatabase SharedDatabase => Db;
    internal string Prefix { get; }

    public long Count => Db.SortedSetLength(_total);

    public async Task LoadAsync(IRankedPlayerSource store, CancellationToken cancellationToken = default)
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
    private async Task<bool> RebuildAsync(IRankedPlayerSource store)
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
    private async Task<long> SendAllAsync(IRankedPlayerSource store, Func<Task> afterBatch)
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

    private async Task RepairAsync(IRankedPlayerSource store)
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
        var db = Writes;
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
            sends.Add(db.ScriptEvaluateAsync(ApplyScript, _changeKeys, values));
        }
        await Task.WhenAll(sends).ConfigureAwait(false);
    }

    public void RaiseStars(long id, int stars)
    {
        try
        {
            Writes.ScriptEvaluate(RaiseStarsScript, _changeKeys, [Member(id), stars]);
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
            Writes.ScriptEvaluate(RenameScript, _changeKeys, [Member(id), nickname]);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The name reaches the lists with the player's next commit, or with a rebuild.
            Log?.LogWarning("new nickname not sent to Redis: {Message}", ex.Message);
        }
    }

    public async ValueTask RemoveAsync(long id) =>
        await Writes.ScriptEvaluateAsync(RemoveScript, _changeKeys, [Member(id)]).ConfigureAwait(false);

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
        var result = await Db.ScriptEvaluateAsync(QueryScript, [_total, _best, _name, _ready, _provincePrefix, _generation, _textPrefix],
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

    /// <summary>
    /// The list text: the one held here when Redis confirmed its stamp, else the one another process formatted for
    /// the new stamp, else formatted here from the rows Redis sent, and offered to the other processes.
    /// </summary>
    private string Take(string list, (string Stamp, string Text) held, RedisResult stamp, RedisResult fresh, RedisResult[] names, ref int nameAt)
    {
        string s = (string?)stamp ?? "";
        if (fresh.IsNull)
            return held.Text;
        string text;
        if (fresh.Resp2Type == ResultType.BulkString)
        {
            string shared = (string)fresh!;
            text = shared[(shared.IndexOf('\n') + 1)..];
        }
        else
        {
            text = Format((RedisResult[])fresh!, names, ref nameAt);
            // Not waited for: a lost offer only costs the next reader a format of its own.
            Db.StringSet(_textPrefix + list, s + "\n" + text, flags: CommandFlags.FireAndForget);
        }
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
        await _writes.DisposeAsync().ConfigureAwait(false);
        await _redis.DisposeAsync().ConfigureAwait(false);
    }
}
