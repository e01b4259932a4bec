using Pondrel.Server;

namespace Pondrel.Game.Tests;

/// <summary>
/// For tests of other things than the economy: the server's ledger is given the coins an account is about to commit,
/// and a verified best score, as verified score runs would (the score list holds only players with one).
/// </summary>
internal static class Vouching
{
    public static void Vouch(this GameServer server, string account, long coins, int best = 1)
    {
        var store = server.Store;
        var found = store.FindAccountAsync(account).GetAwaiter().GetResult() ?? throw new InvalidOperationException("no account " + account);
        var ledger = store.LedgerAsync(found.Id).GetAwaiter().GetResult();
        if (!ledger.Opened)
        {
            store.OpenLedgerAsync(found.Id, 0, []).GetAwaiter().GetResult();
            ledger = store.LedgerAsync(found.Id).GetAwaiter().GetResult();
        }
        string token = Guid.NewGuid().ToString("N");
        store.IssueRunAsync(found.Id, token, 1, 1000).GetAwaiter().GetResult();
        store.ClaimRunAsync(found.Id, token, best, (int)Math.Max(0, coins - ledger.Balance), "vouched").GetAwaiter().GetResult();
        store.SettleRunAsync(found.Id, token, verified: true).GetAwaiter().GetResult();
    }
}
