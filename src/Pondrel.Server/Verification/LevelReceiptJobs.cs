using System.Text.Json;
using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>How a level clear's receipt rides the queue: the level file, its hash, the stars claimed and the receipt itself.</summary>
public static class LevelReceiptJobs
{
    public const string Kind = "level";

    public static QueuedReceipt ToQueued(ReceiptJob job)
    {
        var payload = JsonSerializer.Serialize(new Payload(job.Level.FileName, job.Level.Hash, job.ClaimedStars, Receipts.Write([job.Receipt])), Json);
        return QueuedReceipt.New(Kind, job.AccountId, payload);
    }

    /// <summary>The job a queued level receipt stands for; null when it cannot be read or its level is not known here (any more).</summary>
    public static ReceiptJob? FromQueued(QueuedReceipt queued, IReceiptVerifier verifier)
    {
        Payload? p;
        try
        {
            p = JsonSerializer.Deserialize<Payload>(queued.Payload, Json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (p?.File is null || p.Hash is null || p.Receipt is null || Receipts.TryRead(p.Receipt) is not [var receipt])
            return null;
        return verifier.Find(p.File, p.Hash) is { } level ? new ReceiptJob(queued.AccountId, level, receipt, p.Claimed) : null;
    }

    private sealed record Payload(string? File, string? Hash, int Claimed, string? Receipt);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };
}
