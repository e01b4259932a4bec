/*
 * Queues receipts in the pending_receipts table through the store's shared writer and readers.
 * Reading a batch leaves its rows in place, so a receipt keeps coming back, oldest first, until it
 * is removed by id.
 */
using Pondrel.Server.Verification;

namespace Pondrel.Server.Storage;

/// <summary>The receipt inbox: receipts owed a verification, one row each until it is done.</summary>
public sealed partial class SqliteGameStore
{
    public Task AddPendingReceiptsAsync(IReadOnlyList<QueuedReceipt> receipts) => receipts.Count == 0 ? Task.CompletedTask : WriteAsync(w =>
    {
        // A repeated id keeps the row it has, with its first payload and created_at, so adding the
        // same batch again neither fails nor moves a receipt back in the queue.
        var add = w.Command("INSERT INTO pending_receipts (id, kind, account_id, payload, created_at) VALUES ($id, $k, $a, $p, $t) ON CONFLICT(id) DO NOTHING;");
        foreach (var r in receipts)
        {
            add.Parameters["$id"].Value = r.Id;
            add.Parameters["$k"].Value = r.Kind;
            add.Parameters["$a"].Value = r.AccountId;
            add.Parameters["$p"].Value = r.Payload;
            add.Parameters["$t"].Value = w.Now;
            add.ExecuteNonQuery();
        }
        return true;
    });

    public Task RemovePendingReceiptAsync(string id) => WriteAsync(w =>
    {
        var remove = w.Command("DELETE FROM pending_receipts WHERE id = $id;");
        remove.Parameters["$id"].Value = id;
        return remove.ExecuteNonQuery();
    });

    public Task<IReadOnlyList<QueuedReceipt>> PendingReceiptsAsync(int max) => ReadAsync<IReadOnlyList<QueuedReceipt>>(r =>
    {
        var cmd = r.Command("SELECT id, kind, account_id, payload FROM pending_receipts ORDER BY created_at, id LIMIT $n;");
        // SQLite takes a negative LIMIT as no limit at all, so a max of -1 becomes 0 and gives an
        // empty list.
        cmd.Parameters["$n"].Value = Math.Max(0, max);
        var list = new List<QueuedReceipt>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            list.Add(new QueuedReceipt(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        return list;
    });
}
