using Pondrel.Server.Verification;

namespace Pondrel.Server.Storage;

/// <summary>The receipt inbox: receipts owed a verification, one row each until it is done.</summary>
public sealed partial class PostgresGameStore
{
    public async Task AddPendingReceiptsAsync(IReadOnlyList<QueuedReceipt> receipts)
    {
        if (receipts.Count == 0)
            return;
        // One statement for them all: the commit's receipts are kept together or not at all.
        await using var cmd = Command("""
            INSERT INTO pending_receipts (id, kind, account_id, payload, created_at)
            SELECT id, kind, account_id, payload, @t FROM unnest(@ids, @kinds, @accounts, @payloads) AS r(id, kind, account_id, payload)
            ON CONFLICT (id) DO NOTHING;
            """, ("t", Now()), ("ids", receipts.Select(r => r.Id).ToArray()), ("kinds", receipts.Select(r => r.Kind).ToArray()),
            ("accounts", receipts.Select(r => r.AccountId).ToArray()), ("payloads", receipts.Select(r => r.Payload).ToArray()));
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task RemovePendingReceiptAsync(string id)
    {
        await using var cmd = Command("DELETE FROM pending_receipts WHERE id = @id;", ("id", id));
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<QueuedReceipt>> PendingReceiptsAsync(int max)
    {
        await using var cmd = Command("SELECT id, kind, account_id, payload FROM pending_receipts ORDER BY created_at, id LIMIT @n;", ("n", Math.Max(0, max)));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<QueuedReceipt>();
        while (await reader.ReadAsync().ConfigureAwait(false))
            list.Add(new QueuedReceipt(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        return list;
    }
}
