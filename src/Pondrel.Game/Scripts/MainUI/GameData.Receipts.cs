using Pondrel.Engine;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game;

/// <summary>
/// The receipts of clears that raised a level's stars, kept until a commit carrying them has been answered:
/// every commit carries the ones still kept (the newest for each level), so a commit lost with a connection
/// takes nothing with it. And what the game does when the server refuses a commit that would take progress away.
/// </summary>
public sealed partial class GameData
{
    public const string ProgressRefusedText = "服务器上的进度比本机更新，已重新读取存档。";

    private readonly List<(int Seq, int Level, LevelReceipt Receipt)> _receipts = new();
    // For each commit awaiting its answer, in order: the newest receipt it carried.
    private readonly Queue<int> _receiptsInFlight = new();
    private int _receiptSeq;

    /// <summary>
    /// Seconds after a commit's receipts were taken at which the lists are asked for again: the server replays
    /// them after answering, so the stars they prove reach the lists a moment later.
    /// </summary>
    public static readonly double[] ReceiptRankDelays = { 2, 5, 15 };
    private readonly Queue<double> _receiptRanksAt = new();

    /// <summary>The receipts kept now, oldest first (tests look at them).</summary>
    public IReadOnlyList<LevelReceipt> KeptReceipts => _receipts.Select(r => r.Receipt).ToList();

    /// <summary>Keeps the receipt of a clear that raised level <paramref name="level"/>'s stars; it goes with the next commit.</summary>
    public static void KeepReceipt(int level, LevelReceipt? receipt)
    {
        var h = instance;
        if (h == null || receipt is null) return;
        h._receipts.RemoveAll(r => r.Level == level);
        h._receipts.Add((++h._receiptSeq, level, receipt));
        if (h._receipts.Count > Receipts.MaxPerCommit) h._receipts.RemoveAt(0);
    }

    private void AttachReceipts(Dictionary<short, object?> commit)
    {
        if (_receipts.Count > 0) commit[Key.Commit.Receipts] = Receipts.Write(_receipts.Select(r => r.Receipt));
    }

    private void ReceiptsSent() => _receiptsInFlight.Enqueue(_receipts.Count > 0 ? _receipts[^1].Seq : 0);

    /// <summary>
    /// A commit was answered. Its receipts are done with once the server has taken them (or refused them for good);
    /// after 1 or 10 the commit is sent again, and they go with it.
    /// </summary>
    private void ReceiptsAnswered(short returnCode)
    {
        if (!_receiptsInFlight.TryDequeue(out int upTo)) return;
        if (returnCode is ReturnCode.Ok or ReturnCode.UnknownLevelFile or ReturnCode.BadParameter)
            _receipts.RemoveAll(r => r.Seq <= upTo);
        if (returnCode == ReturnCode.Ok && upTo > 0) AskRanksAfterReplay();
    }

    private void AskRanksAfterReplay()
    {
        _receiptRanksAt.Clear();
        foreach (var d in ReceiptRankDelays) _receiptRanksAt.Enqueue(Now + d);
    }

    /// <summary>Once a frame: the rank queries due after receipts were taken.</summary>
    private void TickReceipts()
    {
        if (_receiptRanksAt.Count == 0 || Now < _receiptRanksAt.Peek()) return;
        _receiptRanksAt.Dequeue();
        GetRankData();
    }

    /// <summary>The server holds more progress than this commit: its records are loaded over the game's, and the player is told.</summary>
    private void ProgressRefused()
    {
        Debug.LogWarning("提交会让进度倒退，服务器拒绝；重新读取存档");
        _recordsOf = null;
        UpdateData();
        Say(ProgressRefusedText);
    }
}
