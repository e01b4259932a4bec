using System.Text;
using System.Text.Json;

namespace Pondrel.Net;

/// <summary>
/// The commit's score-run key as text: a JSON array of
/// <c>{"run":"…32 hex…","score":412,"shots":[[press,leave,px,py,ex,ey,item],…],"events":[[frame,kind,value],…]}</c>.
/// One definition for the game that writes it and the server that reads it.
/// </summary>
public static class ScoreReceipts
{
    /// <summary>Runs one commit may carry.</summary>
    public const int MaxPerCommit = 2;

    /// <summary>Shots of one run: every bullet a long run can win back, with room to spare.</summary>
    public const int MaxShots = 1500;

    public const int MaxEvents = 200;

    public static string Write(IEnumerable<ScoreReceipt> runs)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in runs)
            {
                w.WriteStartObject();
                w.WriteString("run", r.Token);
                w.WriteNumber("score", r.Score);
                w.WritePropertyName("shots");
                Receipts.WriteShots(w, r.Shots);
                w.WriteStartArray("events");
                foreach (var e in r.Events)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(e.Frame);
                    w.WriteNumberValue(e.Kind);
                    w.WriteNumberValue(e.Value);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The runs in <paramref name="text"/>, or null when it is not of the shape above (or over its limits).</summary>
    public static IReadOnlyList<ScoreReceipt>? TryRead(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() > MaxPerCommit)
                return null;
            var list = new List<ScoreReceipt>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (ReadOne(e) is not { } r)
                    return null;
                list.Add(r);
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static ScoreReceipt? ReadOne(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("run", out var run) || run.ValueKind != JsonValueKind.String || !IsToken(run.GetString()!)
            || !e.TryGetProperty("score", out var score) || !score.TryGetInt32(out int points) || points < 0
            || !e.TryGetProperty("shots", out var shotList) || Receipts.ReadShots(shotList, MaxShots) is not { } shots
            || !e.TryGetProperty("events", out var eventList) || eventList.ValueKind != JsonValueKind.Array || eventList.GetArrayLength() > MaxEvents)
            return null;
        var events = new List<RunEvent>(eventList.GetArrayLength());
        foreach (var v in eventList.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                return null;
            var f = v.EnumerateArray().ToArray();
            if (!f[0].TryGetInt32(out int frame) || !f[1].TryGetInt32(out int kind) || !f[2].TryGetInt32(out int value)
                || kind is < RunEvent.TimeScale or > RunEvent.End || frame < 0)
                return null;
            events.Add(new RunEvent(frame, kind, value));
        }
        return new ScoreReceipt(run.GetString()!, points, shots, events);
    }

    /// <summary>A run's token as the server hands it out: 32 lower-case hex digits.</summary>
    public static bool IsToken(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Coins a run of <paramref name="score"/> points pays.</summary>
    public static int CoinsFor(int score) => Math.Max(0, score) / 100;
}
