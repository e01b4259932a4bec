using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Verification;

/// <summary>
/// Receipts waiting for the workers of this process: a bounded channel, each receipt first kept in the store's
/// inbox (where there is one) and forgotten there once done. At start the inbox's receipts are queued again, so
/// a stop or a crash loses none. Bounded: when the workers fall this far behind, new receipts are refused (and
/// logged) rather than memory grown; the commit they came with is stored all the same.
/// </summary>
public sealed class LocalReceiptQueue : IReceiptQueue
{
    public const int Capacity = 65536;

    private readonly IReceiptInbox? _inbox;
    private readonly int _capacity;
    private readonly Channel<QueuedReceipt> _channel;

    // Ids in the channel or at a worker: a receipt restored at start that was also handed over meanwhile is queued once.
    private readonly ConcurrentDictionary<string, byte> _owed = new(StringComparer.Ordinal);

    public LocalReceiptQueue(IReceiptInbox? inbox, int capacity = Capacity)
    {
        _inbox = inbox;
        _capacity = capacity;
        _channel = Channel.CreateBounded<QueuedReceipt>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
            SingleWriter = false,
        });
    }

    /// <summary>Whether receipts outlive the process (the store keeps an inbox).</summary>
    public bool Durable => _inbox is not null;

    public async Task<bool> EnqueueAsync(IReadOnlyList<QueuedReceipt> receipts)
    {
        if (receipts.Count == 0)
            return true;
        if (_owed.Count + receipts.Count > _capacity)
            return false;
        if (_inbox is not null)
            await _inbox.AddPendingReceiptsAsync(receipts).ConfigureAwait(false);
        foreach (var r in receipts)
            Offer(r);
        return true;
    }

    /// <summary>Queues what the inbox kept from before (a stop, a crash); the number queued.</summary>
    public async Task<int> RestoreAsync()
    {
        if (_inbox is null)
            return 0;
        int queued = 0;
        foreach (var r in await _inbox.PendingReceiptsAsync(_capacity).ConfigureAwait(false))
        {
            if (Offer(r))
                queued++;
        }
        return queued;
    }

    private bool Offer(QueuedReceipt r) => _owed.TryAdd(r.Id, 0) && (_channel.Writer.TryWrite(r) || !_owed.TryRemove(r.Id, out _));

    public async IAsyncEnumerable<QueuedReceipt> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await foreach (var r in _channel.Reader.ReadAllAsync(cancellationToken).ConfigureAwait(false))
            yield return r;
    }

    public async Task DoneAsync(QueuedReceipt receipt)
    {
        if (_inbox is not null)
            await _inbox.RemovePendingReceiptAsync(receipt.Id).ConfigureAwait(false);
        _owed.TryRemove(receipt.Id, out _);
    }

    public Task<long> BacklogAsync() => Task.FromResult((long)_owed.Count);
}
