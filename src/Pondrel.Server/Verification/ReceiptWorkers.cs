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
/// is refused and logged once, with the account number (ids are credentials and never logged).
/// </summary>
public sealed class ReceiptWorkers(ReceiptQueue queue, IReceiptVerifier verifier, IGameStore store, ILogger<ReceiptWorkers> log, int workers = 1,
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

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(() => RunAsync(stoppingToken), CancellationToken.None)));

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                try
                {
                    await CheckAsync(job, stop).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    log.LogError("receipt for {Level} of account {Number} could not be verified: {Error}", job.Level.FileName, job.AccountId, TextRules.OneLine(ex));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private readonly Protocol.AccountGates _gates = gates ?? new Protocol.AccountGates();

    /// <summary>The gates commits take; settling a run takes them too, so a commit never stores figures older than the run's.</summary>
    public Protocol.AccountGates Gates => _gates;

    private async Task CheckAsync(ReceiptJob job, CancellationToken stop)
    {
        if (job.Run is { } run)
        {
            await CheckRunAsync(job.AccountId, run, stop).ConfigureAwait(false);
            return;
        }
        if (!Remember(job) || job.ClaimedStars <= await store.VerifiedStarsAsync(job.AccountId, job.Level.Number).ConfigureAwait(false))
        {
            Interlocked.Increment(ref _skipped);
            return;
        }
        string? refusal = ReceiptBounds.Problem(job.Level, job.Receipt);
        if (refusal is null)
        {
            int earned = await verifier.StarsEarnedAsync(job.Level, job.Receipt, stop).ConfigureAwait(false);
            if (earned >= job.ClaimedStars)
            {
                var total = await store.RaiseVerifiedStarsAsync(job.AccountId, job.Level.Number, job.ClaimedStars).ConfigureAwait(false);
                Interlocked.Increment(ref _verified);
                log.LogInformation("receipt for {Level} of account {Number} verified: {Stars} star(s), {Total} in all",
                    job.Level.FileName, job.AccountId, job.ClaimedStars, total?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unchanged");
                return;
            }
            refusal = earned == 0 ? "the shots do not clear the level" : $"the shots earn {earned} star(s)";
        }
        Interlocked.Increment(ref _refused);
        log.LogWarning("receipt for {Level} of account {Number} refused, claiming {Claimed} star(s): {Why}",
            job.Level.FileName, job.AccountId, job.ClaimedStars, refusal);
    }

    /// <summary>
    /// A score run: replayed from its seed until it reaches the score it claims (or ends, or the bound); verified, its
    /// payout stays and its score may become the account's best verified score; otherwise its payout is taken back.
    /// </summary>
    private async Task CheckRunAsync(long accountId, ScoreRunJob job, CancellationToken stop)
    {
        var run = job.Receipt;
        string? refusal = ScoreRunBounds.Problem(run);
        if (refusal is null)
        {
            if (verifier is not IScoreRunVerifier runs)
            {
                log.LogWarning("score run of account {Number} not verified: this verifier plays levels only", accountId);
                return;
            }
            int earned = await runs.ScoreEarnedAsync(run, job.Seed, stop).ConfigureAwait(false);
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
                return;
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
    }

    /// <summary>False when this very receipt of this account (for this claim) was played already.</summary>
    private bool Remember(ReceiptJob job)
    {
        var text = $"{job.AccountId}|{job.ClaimedStars}|{Receipts.Write([job.Receipt])}";
        string digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        if (_seen.Count >= RememberedReceipts)
            _seen.Clear();
        return _seen.TryAdd(digest, 0);
    }
}
