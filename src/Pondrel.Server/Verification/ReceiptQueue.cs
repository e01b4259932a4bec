using System.Threading.Channels;

namespace Pondrel.Server.Verification;

/// <summary>
/// Receipts waiting for the verifier, in this process. Bounded: when the workers fall this far behind, a new
/// receipt is refused (and logged) rather than memory grown; the commit it came with is stored all the same.
/// </summary>
public sealed class ReceiptQueue
{
    public const int Capacity = 65536;

    private readonly Channel<ReceiptJob> _channel = Channel.CreateBounded<ReceiptJob>(new BoundedChannelOptions(Capacity)
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = false,
        SingleWriter = false,
    });

    public bool TryEnqueue(ReceiptJob job) => _channel.Writer.TryWrite(job);

    public ChannelReader<ReceiptJob> Reader => _channel.Reader;

    /// <summary>Receipts waiting now.</summary>
    public int Count => _channel.Reader.Count;
}
