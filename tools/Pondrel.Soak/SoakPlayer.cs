/*
 * Drives one simulated player against the servers under test and judges afterwards what they
 * stored for it. PlayAsync makes sure there is a logged-in connection, then draws one weighted
 * action per turn and waits for it, so a player has a single request open at a time. A connection
 * fault inside an action drops _client and moves _server on, and the next turn reconnects through
 * ConnectAsync. Account, Bound and UnsureBind carry a bind across that reconnect, while Acked and
 * Possible tell which commits the store may hold. Check is separate: it reads two stored records
 * and reports the commit they belong to.
 */
using System.Diagnostics;
using System.Text.Json;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Soak;

/// <summary>
/// One simulated player: registers, then plays (commit and the rank query behind it, reloads, gift codes, one
/// bind) until the time is up. Every acknowledged commit is kept; a commit that got no answer may or may not
/// have been stored, so it is kept as "possible" until a later one is acknowledged.
/// </summary>
internal sealed class SoakPlayer(int number, string runId, SoakRun run)
{
    private readonly int index = number;
    /// <summary>
    /// Seeded from the number, so each player has its own repeatable sequence of rolls: player 3
    /// gets 3 * 7919 + 1 = 23758.
    /// </summary>
    private readonly Random _rng = new(number * 7919 + 1);
    private SoakClient? _client;
    private int _server = number;

    /// <summary>
    /// Stays fixed through a bind, unlike Account, and goes into both records as "who", so Check
    /// can match them to the player whatever id the account has by then.
    /// </summary>
    public string Origin { get; } = $"soak-{runId}-{number:00000}";
    public string Account { get; private set; } = $"soak-{runId}-{number:00000}";
    public bool Bound { get; private set; }
    /// <summary>
    /// Sequence number of the last commit answered with code 0; 0 until there is one.
    /// </summary>
    public int Acked { get; private set; }
    /// <summary>
    /// Commits sent since the last acknowledged one. One answered with a code other than 0 stays
    /// here as well.
    /// </summary>
    public HashSet<int> Possible { get; } = new();
    public Dictionary<string, int> Granted { get; } = new();
    private int _seq;
    /// <summary>
    /// Selects login over register in ConnectAsync, so it must be true once the account exists.
    /// </summary>
    private bool _registered;

    public async Task PlayAsync(DateTime end)
    {
        while (DateTime.UtcNow < end)
        {
            // False comes back only when the time is up, and then no client is left to dispose.
            if (_client is null && !await ConnectAsync(end))
                return;
            // Rolls run from 0 to 99: 60% commit, 20% rankings, 10% load, 8% gift and 2% bind.
            // Once bound, a 98 or 99 does nothing and the loop rolls again.
            int roll = _rng.Next(100);
            if (roll < 60) await CommitAndRankAsync();
            else if (roll < 80) await RankingsAsync();
            else if (roll < 90) await LoadAsync();
            else if (roll < 98) await GiftAsync();
            else if (!Bound) await BindAsync();
        }
        _client?.Dispose();
        _client = null;
    }

    /// <summary>
    /// Tries one server after another until a login or registration is answered with 0, or the end
    /// time passes.
    /// </summary>
    private async Task<bool> ConnectAsync(DateTime end)
    {
        while (DateTime.UtcNow < end)
        {
            var (host, port) = run.Server(_server);
            try
            {
                _client = await SoakClient.ConnectAsync(host, port, run.Timeout);
                var op = _registered ? OperationCode.LogIn : OperationCode.Register;
                var answer = await TimedAsync(_registered ? "login" : "register", op, new() { [Key.LogIn.Account] = Account });
                // After an unanswered bind, Account holds the new id. If "soak-r1-00007-tap" is
                // unknown, the player logs in again as "soak-r1-00007". The operation is still
                // LogIn, because _registered is true whenever UnsureBind is.
                if (answer == ReturnCode.UnknownAccount && UnsureBind)
                {
                    // The unanswered bind did not happen: the account still has its first id.
                    Account = Origin;
                    // Lets a later roll try the bind again.
                    Bound = false;
                    UnsureBind = false;
                    answer = await TimedAsync("login", op, new() { [Key.LogIn.Account] = Account });
                }
                if (answer == 0)
                {
                    _registered = true;
                    UnsureBind = false;
                    return true;
                }
            }
            catch (Exception ex) when (IsConnectionFault(ex))
            {
                // Faults of the login or register request land here too, since TimedAsync records
                // only answers. No duration was measured, hence the 0.
                run.Stats.Add("connect", ex is TimeoutException ? "timeout" : "refused", 0);
            }
            // The client is set before its login is answered, and PlayAsync takes a non-null
            // client as logged in, so a failed attempt must clear it.
            _client?.Dispose();
            _client = null;
            _server++; // this one is gone or refusing: try the next process
            await Task.Delay(100);
        }
        return false;
    }

    private async Task CommitAndRankAsync()
    {
        // Starts at 1 and is never reused, even after a failure, which leaves 0 free to mean
        // "nothing committed" in Check.
        int seq = ++_seq;
        // No coins: the server refuses coins its ledger cannot account for (a soak player plays no verified runs).
        int stars = _rng.Next(151), best = _rng.Next(50_000), coins = 0;
        string province = run.Provinces[_rng.Next(run.Provinces.Length)];
        var p = new Dictionary<short, object?>
        {
            [Key.Commit.Account] = Account,
            [Key.Commit.SceneRecord] = $"{{\"scenesState\":[3,2,1,0,-1],\"who\":\"{Origin}\",\"seq\":{seq}}}",
            [Key.Commit.PlayerData] = $"{{\"vigour\":25,\"diamond\":{coins},\"maxScore\":{best},\"who\":\"{Origin}\",\"seq\":{seq}}}",
            [Key.Commit.RankingValue] = RankingValue.Compose(stars, best, coins),
            [Key.Commit.NickName] = "玩家" + index,
            [Key.Commit.BestScore] = (double)best,
            [Key.Commit.Province] = province,
        };
        // Must come before the send, so that a commit whose answer is lost is already listed. With
        // Acked 4, a timeout on 5 leaves Possible at {5}; an answer of 0 to 6 then sets Acked to 6
        // and empties the set.
        Possible.Add(seq);
        int? code = await SafeAsync("commit", OperationCode.Commit, p);
        if (code == 0)
        {
            Acked = seq;
            Possible.Clear();
        }
        if (_client is not null)
            await RankingsAsync(province);
    }

    private Task RankingsAsync(string? province = null) =>
        SafeAsync("rankings", OperationCode.Rankings, new() { [Key.Rankings.NickName] = "玩家" + index, [Key.Rankings.Province] = province ?? run.Provinces[index % run.Provinces.Length] });

    private async Task LoadAsync()
    {
        await SafeAsync("load", OperationCode.Data, new() { [Key.Data.Account] = Account });
    }

    private async Task GiftAsync()
    {
        // An empty list has no element to pick, and indexing it would throw.
        if (run.GiftCodes.Count == 0) return;
        string code = run.GiftCodes[_rng.Next(run.GiftCodes.Count)];
        var frame = await SafeFrameAsync("gift", OperationCode.GiftCode, new() { [Key.GiftCode.Code] = code });
        if (frame is { ReturnCode: 0 } && frame.Parameters.TryGetValue(0, out var amount) && amount is int coins && coins > 0)
            Granted[code] = Granted.GetValueOrDefault(code) + 1;
    }

    /// <summary>
    /// Code 0 adopts the new id, no answer adopts it provisionally, and any other code changes
    /// nothing, so a later roll tries again.
    /// </summary>
    private async Task BindAsync()
    {
        string target = Account + "-tap";
        var frame = await SafeFrameAsync("bind", OperationCode.Bind, new()
        {
            [Key.Bind.Account] = Account, [Key.Bind.NickName] = "玩家" + index, [Key.Bind.NewAccount] = target, [Key.Bind.NewNickName] = "Tap" + index, [Key.Bind.Province] = "",
        });
        if (frame is { ReturnCode: 0 })
        {
            Account = target;
            Bound = true;
        }
        else if (frame is null)
        {
            // No answer: the bind may have happened. Find out on the next connection by trying both ids.
            Bound = true;
            Account = target;
            _registered = true;
            UnsureBind = true;
        }
    }

    /// <summary>A bind got no answer: which id the account now has is decided when the records are read back.</summary>
    public bool UnsureBind { get; private set; }

    private async Task<int?> SafeAsync(string name, short op, Dictionary<short, object?> p) => (await SafeFrameAsync(name, op, p))?.ReturnCode;

    /// <summary>
    /// Returns null when there is no client or the connection failed; a refusal by the server still
    /// comes back as a frame with its code.
    /// </summary>
    private async Task<Pondrel.Net.Wire.Frame?> SafeFrameAsync(string name, short op, Dictionary<short, object?> p)
    {
        if (_client is null) return null;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var frame = await _client.RequestAsync(op, p, run.Timeout);
            run.Stats.Add(name, frame.ReturnCode.ToString(System.Globalization.CultureInfo.InvariantCulture), Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            return frame;
        }
        catch (Exception ex) when (IsConnectionFault(ex))
        {
            run.Stats.Add(name, ex is TimeoutException ? "timeout" : "broken", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            _client.Dispose();
            _client = null;
            _server++;
            return null;
        }
    }

    /// <summary>
    /// Needs _client to be set, and lets faults through to ConnectAsync, which does the clean-up
    /// and the move to the next server.
    /// </summary>
    private async Task<short> TimedAsync(string name, short op, Dictionary<short, object?> p)
    {
        long t0 = Stopwatch.GetTimestamp();
        var frame = await _client!.RequestAsync(op, p, run.Timeout);
        run.Stats.Add(name, frame.ReturnCode.ToString(System.Globalization.CultureInfo.InvariantCulture), Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        return frame.ReturnCode;
    }

    /// <summary>
    /// Exceptions outside this list are not counted as faults and escape PlayAsync.
    /// </summary>
    private static bool IsConnectionFault(Exception ex) =>
        ex is IOException or System.Net.Sockets.SocketException or TimeoutException or EndOfStreamException or ObjectDisposedException
            or Pondrel.Net.Wire.MalformedFrameException;

    /// <summary>What the store holds for this player must be the last acknowledged commit or one that got no answer, whole.</summary>
    public static (int Seq, string? Problem) Check(string origin, string scene, string player)
    {
        using var s = JsonDocument.Parse(scene);
        using var p = JsonDocument.Parse(player);
        bool hasS = s.RootElement.TryGetProperty("seq", out var ss);
        bool hasP = p.RootElement.TryGetProperty("seq", out var ps);
        // Neither record has a seq, so no commit of a player was stored: that is sequence 0, not a
        // problem.
        if (!hasS && !hasP)
            return (0, null);
        // The first test guards the second, as GetInt32 throws on a missing property. Scene 5
        // beside player 6 gives -1 and a message.
        if (hasS != hasP || ss.GetInt32() != ps.GetInt32())
            return (-1, $"records from different commits: scene {(hasS ? ss.GetInt32() : 0)}, player {(hasP ? ps.GetInt32() : 0)}");
        string? whoS = s.RootElement.GetProperty("who").GetString(), whoP = p.RootElement.GetProperty("who").GetString();
        if (whoS != origin || whoP != origin)
            return (-1, $"another player's records ({whoS}, {whoP})");
        // Comparing this number with Acked and Possible is left to the caller.
        return (ss.GetInt32(), null);
    }
}
