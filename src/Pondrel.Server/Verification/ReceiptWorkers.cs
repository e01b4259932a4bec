using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pondrel.Net;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Verification;

/// <summary>
/// Takes receipts off the queue after their commits were answered and replays them: a receipt that earns the
/// stars its commit claimed raises the account's verified stars (and so its place in the lists); one that does not
/// is refused and logged once, with the account number (ids are credentials and never logged). A receipt is done
/// with only once its result is stored; storing is idempotent (stars only rise), so one handed out again after
/// a worker died counts once.
/// </summary>
public sealed class ReceiptWorkers(IReceiptQueue queue, IReceiptVerifier verifier, IGameStore store, ILogger<ReceiptWorkers> log, int workers = 1,
    Protocol.AccountGates? gates = null)
    : BackgroundService
{
    // Receipts already played, by digest: the same receipt sent again is not played (nor logged) again.
    private const int RememberedReceipts = 16384;
    private readonly ConcurrentDictionary<string, byte> _seen = new(StringComparer.Ordinal);
    private long _verified, _refused, _skipped;

    /// <summary>Receipts that raised verified stars.</summary>
    public long Verified => Interlocked.Read(ref _verified);

    /// <summary>Receipts refused: out of bounds, or not earning what was claimed.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Receipts not played: seen before, or claiming no more than is verified already.</summary>
    public long Skipped => Interlocked.Read(ref _skipped);

    private readonly Protocol.AccountGates _gates = gates ?? new Protocol.AccountGates();

    /// <summary>The gates commits take; settling a run takes them too, so a commit never stores figures older than the run's.</summary>
    public Protocol.AccountGates Gates => _gates;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (queue is LocalReceiptQueue local && await local.RestoreAsync().ConfigureAwait(false) is > 0 and var restored)
            log.LogInformation("{Count} receipt(s) kept from before the last stop queued again", restored);
        await Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(() => RunAsync(stoppingToken), CancellationToken.None))).ConfigureAwait(false);
    }

    // Results a worker may have on their way into the store while it replays the next receipts: the store writes
    // in groups, so a worker that waited for each write would spend most of its time waiting.
    private const int StoringPerWorker = 32;

    private async Task RunAsync(CancellationToken stop)
    {
        using var storing = new SemaphoreSlim(StoringPerWorker, StoringPerWorker);
        try
        {
            await foreach (var queued in queue.ReadAllAsync(stop).ConfigureAwait(false))
            {
                await storing.WaitAsync(stop).ConfigureAwait(false);
                Task<bool> stored;
                try
                {
                    stored = await HandleAsync(queued, stop).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    storing.Release();
                    Failed(queued, ex);
                    continue;
                }
                catch
                {
                    storing.Release();
                    throw;
                }
                _ = FinishAsync(queued, stored, storing);
            }
        }
        catch (OperationCanceledException)
        {
        }
        // What was replayed before the stop is stored before the worker ends.
        for (int i = 0; i < StoringPerWorker; i++)
            await storing.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    /// <summary>Once the receipt's result is stored, it is done with (unless it was left for another kind of worker).</summary>
    private async Task FinishAsync(QueuedReceipt queued, Task<bool> stored, SemaphoreSlim storing)
    {
        try
        {
            if (await stored.ConfigureAwait(false))
                await queue.DoneAsync(queued).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Failed(queued, ex);
        }
        finally
        {
            storing.Release();
        }
    }

    // Left owed: it comes back (at the next start, or to another worker after the claim time).
    private void Failed(QueuedReceipt queued, Exception ex) =>
        log.LogError("receipt {Kind} of account {Number} could not be verified: {Error}", queued.Kind, queued.AccountId, TextRules.OneLine(ex));

    /// <summary>
    /// Plays one receipt; the task returned stores its result (true once stored, false when the receipt is left
    /// for a worker that knows its kind).
    /// </summary>
    private async Task<Task<bool>> HandleAsync(QueuedReceipt queued, CancellationToken stop)
    {
        switch (queued.Kind)
        {
            case LevelReceiptJobs.Kind:
                if (LevelReceiptJobs.FromQueued(queued, verifier) is { } job)
                    return await CheckAsync(job, stop).ConfigureAwait(false);
                Interlocked.Increment(ref _refused);
                log.LogWarning("receipt of account {Number} refused: unreadable, or for a level file this verifier does not know", queued.AccountId);
                return Task.FromResult(true);
            case ScoreRunJobs.Kind:
                if (ScoreRunJobs.FromQueued(queued) is { Run: { } run } runJob)
                    return Task.FromResult(await CheckRunAsync(runJob.AccountId, run, stop).ConfigureAwait(false));
                Interlocked.Increment(ref _refused);
                log.LogWarning("score run of account {Number} refused: unreadable", queued.AccountId);
                return Task.FromResult(true);
            default:
                log.LogWarning("receipt of account {Number} of kind {Kind} left for a verifier that knows it", queued.AccountId, TextRules.OneLine(queued.Kind));
                return Task.FromResult(false);
        }
    }

    private async Task<Task<bool>> CheckAsync(ReceiptJob job, CancellationToken stop)
    {
        string digest = Digest(job);
        if (_seen.ContainsKey(digest) || job.ClaimedStars <= await store.VerifiedStarsAsync(job.AccountId, job.Level.Number).ConfigureAwait(false))
        {
            Interlocked.Increment(ref _skipped);
            return Task.FromResult(true);
        }
        string? refusal = ReceiptBounds.Problem(job.Level, job.Receipt);
        if (refusal is null)
        {
            int earned = await verifier.StarsEarnedAsync(job.Level, job.Receipt, stop).ConfigureAwait(false);
            // A replay cut short by the stop proves nothing: the receipt stays owed.
            stop.ThrowIfCancellationRequested();
            if (earned >= job.ClaimedStars)
                return RaiseAsync(job, digest);
            refusal = earned == 0 ? "the shots do not clear the level" : $"the shots earn {earned} star(s)";
        }
        Remember(digest);
        Interlocked.Increment(ref _refused);
        log.LogWarning("receipt for {Level} of account {Number} refused, claiming {Claimed} star(s): {Why}",
            job.Level.FileName, job.AccountId, job.ClaimedStars, refusal);
        return Task.FromResult(true);
    }

    /// <summary>
    /// A score run: replayed from its seed until it reaches the score it claims (or ends, or the bound); verified, its
    /// payout stays and its score may become the account's best verified score; otherwise its payout is taken back.
    /// </summary>
    private async Task<bool> CheckRunAsync(long accountId, ScoreRunJob job, CancellationToken stop)
    {
        var run = job.Receipt;
        string? refusal = ScoreRunBounds.Problem(run);
        if (refusal is null)
        {
            if (verifier is not IScoreRunVerifier runs)
            {
                log.LogWarning("score run of account {Number} left for a verifier that plays score runs", accountId);
                return false;
            }
            int earned = await runs.ScoreEarnedAsync(run, job.Seed, stop).ConfigureAwait(false);
            // A replay cut short by the stop proves nothing: the run stays owed.
            stop.ThrowIfCancellationRequested();
            if (earned < run.Score)
                refusal = $"the run scores {earned}";
        }
        var gate = _gates.For(accountId);
        await gate.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            if (!await store.SettleRunAsync(accountId, run.Token, refusal is null).ConfigureAwait(false))
            {
                Interlocked.Increment(ref _skipped);
                return true;
            }
            await store.RelistAsync(accountId, (player, ledger) =>
            {
                var figures = Progress.RecordFigures.Read(FirstRunRecords.SceneRecord, player);
                return Progress.CoinLedger.Beside(ledger.VerifiedBest, Progress.CoinLedger.Listed(figures.Coins, ledger.Balance, ledger.Pending));
            }).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
        if (refusal is null)
        {
            Interlocked.Increment(ref _verified);
            log.LogInformation("score run of account {Number} verified: {Score} points", accountId, run.Score);
        }
        else
        {
            Interlocked.Increment(ref _refused);
            log.LogWarning("score run of account {Number} refused, claiming {Score} points: {Why}", accountId, run.Score, refusal);
        }
        return true;
    }

    private async Task<bool> RaiseAsync(ReceiptJob job, string digest)
    {
        var total = await store.RaiseVerifiedStarsAsync(job.AccountId, job.Level.Number, job.ClaimedStars).ConfigureAwait(false);
        Remember(digest);
        if (total is null)
        {
            // The same stars were stored meanwhile (the receipt handed out twice, or sent again at once).
            Interlocked.Increment(ref _skipped);
            return true;
        }
        Interlocked.Increment(ref _verified);
        log.LogInformation("receipt for {Level} of account {Number} verified: {Stars} star(s), {Total} in all",
            job.Level.FileName, job.AccountId, job.ClaimedStars, total.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    // Noted only once its outcome is stored or logged, so a receipt whose storing failed is played again when it comes back.
    private void Remember(string digest)
    {
        if (_seen.Count >= RememberedReceipts)
            _seen.Clear();
        _seen.TryAdd(digest, 0);
    }

    /// <summary>This very receipt of this account, for this claim.</summary>
    private static string Digest(ReceiptJob job)
    {
        var text = $"{job.AccountId}|{job.ClaimedStars}|{Receipts.Write([job.Receipt])}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
