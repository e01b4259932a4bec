using Pondrel.Engine;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game;

/// <summary>
/// Score runs the server can verify: the seed asked for when a run starts, the receipts of runs that paid coins or
/// raised the best score (kept until a commit carrying them is answered), and what the game says when the server
/// refuses a commit's coins or records.
/// </summary>
public sealed partial class GameData
{
    public const string CoinsLoweredText = "有金币未通过服务器核实，已按服务器核实的金币数保存进度。";
    public const string CoinsRefusedText = "服务器无法核实这些金币，本次进度未保存到服务器。";
    public const string RecordsRefusedText = "存档数据异常，本次进度未保存到服务器。";
    public const string RunRefusedText = "本局积分未通过服务器核实，不计入排行榜。";

    private readonly List<(int Seq, ScoreReceipt Run)> _scoreRuns = new();
    private readonly Queue<int> _scoreRunsInFlight = new();
    private int _scoreRunSeq;

    /// <summary>The score-run receipts kept now, oldest first (tests look at them).</summary>
    public IReadOnlyList<ScoreReceipt> KeptScoreRuns => _scoreRuns.Select(r => r.Run).ToList();

    /// <summary>
    /// A score run starts: its seed is asked for. Offline, or before the records are in, nothing is sent and the
    /// run draws from the local seed (it is played all the same, only not listed).
    /// </summary>
    public static void AskRunSeed()
    {
        var h = instance;
        if (h == null || h.Records != RecordsState.Loaded || !h.LinkReady) return;
        h.Send(OperationCode.RunSeed, new Dictionary<short, object?> { [Key.RunSeed.Account] = h.Account });
    }

    private void RunSeedAnswered(Pending asked, ReceiveResponse response)
    {
        if (response.returnCode != ReturnCode.Ok || asked.Account != Account) return;
        var p = response.parameters;
        if (!p.TryGetValue(Key.RunSeedAnswer.Token, out var t) || t is not string token || !ScoreReceipts.IsToken(token)
            || !p.TryGetValue(Key.RunSeedAnswer.Seed, out var s) || s is not int seed)
        {
            Debug.LogWarning("种子响应不可用，本局使用本机种子");
            return;
        }
        if (ShootManager.instance is not { } run || !run.TakeRunSeed(token, seed))
            Debug.Log("种子来得太晚，本局使用本机种子");
    }

    /// <summary>Keeps the receipt of a run just ended; it goes with the next commit (the newest two are kept).</summary>
    public static void KeepScoreReceipt(ScoreReceipt? run)
    {
        var h = instance;
        if (h == null || run is null) return;
        h._scoreRuns.Add((++h._scoreRunSeq, run));
        if (h._scoreRuns.Count > ScoreReceipts.MaxPerCommit) h._scoreRuns.RemoveAt(0);
    }

    private void AttachScoreRuns(Dictionary<short, object?> commit)
    {
        if (_scoreRuns.Count > 0) commit[Key.Commit.ScoreRuns] = ScoreReceipts.Write(_scoreRuns.Select(r => r.Run));
    }

    private void ScoreRunsSent() => _scoreRunsInFlight.Enqueue(_scoreRuns.Count > 0 ? _scoreRuns[^1].Seq : 0);

    /// <summary>As for level receipts: done with once the server has taken the commit carrying them (or refused them for good).</summary>
    private void ScoreRunsAnswered(short returnCode)
    {
        if (!_scoreRunsInFlight.TryDequeue(out int upTo)) return;
        // Not after 14 or 15: nothing was stored or claimed, and the commit sent after 14 carries them again.
        if (returnCode is ReturnCode.Ok or ReturnCode.UnknownLevelFile or ReturnCode.BadParameter or ReturnCode.RunRefused)
            _scoreRuns.RemoveAll(r => r.Seq <= upTo);
        // Replayed after the answer, as level receipts are: the lists are asked for again a moment later.
        if (returnCode == ReturnCode.Ok && upTo > 0) AskRanksAfterReplay();
    }

    /// <summary>
    /// 15: the server did not store this commit and never will as it stands: the game keeps its own records, stops
    /// sending it and says so. 14: the coins are more than the server accounts for (a run it could not verify, one
    /// played without its seed): the game keeps everything else, takes its coins down to what the server accounts
    /// for and sends the rest again, so no other progress is held back by them.
    /// </summary>
    private void CommitRefused(short returnCode, Dictionary<short, object?> answer)
    {
        Debug.LogWarning($"服务器拒绝保存提交，返回码 {returnCode}");
        if (returnCode == ReturnCode.CoinsUnaccounted && answer.TryGetValue(Key.CommitAnswer.AccountedCoins, out var a) && a is long accounted
            && accounted >= 0 && accounted < playerData.diamond)
        {
            playerData.diamond = (int)accounted;
            Say(CoinsLoweredText);
            CommitToServer();
            return;
        }
        Say(returnCode == ReturnCode.CoinsUnaccounted ? CoinsRefusedText : RecordsRefusedText);
    }

    /// <summary>Said where the player is: on the level's (or the run's) own message line, or on the menu's.</summary>
    private void Say(string text)
    {
        var line = ShootManager.instance?.tips ?? tips;
        if (line is null) return;
        line.text = text;
        line.gameObject.SetActive(true);
    }
}
