using System.Text.Json;
using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>How a score run's receipt rides the queue: the run as the game sent it and the seed the server handed out for it.</summary>
public static class ScoreRunJobs
{
    public const string Kind = "run";

    public static QueuedReceipt ToQueued(ReceiptJob job)
    {
        var run = job.Run ?? throw new ArgumentException("not a score run's job", nameof(job));
        var payload = JsonSerializer.Serialize(new Payload(ScoreReceipts.Write([run.Receipt]), run.Seed), Json);
        return QueuedReceipt.New(Kind, job.AccountId, payload);
    }

    /// <summary>The job a queued score run stands for; null when it cannot be read.</summary>
    public static ReceiptJob? FromQueued(QueuedReceipt queued)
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
        if (p?.Run is null || ScoreReceipts.TryRead(p.Run) is not [var run])
            return null;
        return ReceiptJob.ForRun(queued.AccountId, run, p.Seed);
    }

    /// <summary>The queue's form of a job of either kind.</summary>
    public static QueuedReceipt Queued(ReceiptJob job) => job.Run is null ? LevelReceiptJobs.ToQueued(job) : ToQueued(job);

    private sealed record Payload(string? Run, int Seed);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };
}
