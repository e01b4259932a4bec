namespace Pondrel.Server.Storage;

/// <summary>
/// The server's own account of an account's score runs and coins. Its rows belong to the account's row number, so
/// they follow it through a bind.
/// </summary>
public interface ITruthStore
{
    /// <summary>Keeps a new seed for the account; of the seeds it holds unused, only the newest <paramref name="keep"/> stay valid.</summary>
    Task IssueRunAsync(long accountId, string token, int seed, int keep);

    Task<RunTicket?> FindRunAsync(string token);

    Task<LedgerState> LedgerAsync(long accountId);

    /// <summary>
    /// Opens the account's ledger, once: its coins at that moment are the opening balance, and the purchases its
    /// records hold then were paid before the ledger (recorded at no cost).
    /// </summary>
    Task OpenLedgerAsync(long accountId, long coins, IEnumerable<string> held);

    /// <summary>A commit claims the run: issued to this account and unused, it becomes claimed and its payout is credited, pending. False otherwise.</summary>
    Task<bool> ClaimRunAsync(long accountId, string token, int score, int coins, string digest);

    /// <summary>Purchases a stored commit made (ref and price); one already recorded is not charged again.</summary>
    Task RecordPurchasesAsync(long accountId, IReadOnlyList<(string Ref, int Price)> bought);

    /// <summary>
    /// The replay's verdict on a claimed run: verified keeps its payout and may raise the best verified score;
    /// refused takes its payout back. False when the run was not claimed by the account (settled already).
    /// </summary>
    Task<bool> SettleRunAsync(long accountId, string token, bool verified);

    /// <summary>
    /// Sets what is ranked beside the stars after a run was settled (best verified score and the coins the ledger
    /// confirms) and tells the ranking sink. <paramref name="figures"/> turns the stored player record, the best
    /// verified score and the ledger into the composite.
    /// </summary>
    Task RelistAsync(long accountId, Func<string, LedgerState, double> figures);
}
