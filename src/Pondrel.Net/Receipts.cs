using System.Text;
using System.Text.Json;

namespace Pondrel.Net;

/// <summary>
/// The commit's receipts key as text: a JSON array of
/// <c>{"level":"Scene12.json","hash":"…64 hex…","items":23,"shots":[[press,leave,px,py,ex,ey,item],…]}</c>.
/// One definition for the game that writes it and the server that reads it.
/// </summary>
public static class Receipts
{
    /// <summary>Receipts one commit may carry.</summary>
    public const int MaxPerCommit = 8;

    /// <summary>Shots one receipt may hold whatever its level says; each level's own limit is checked by the verifier.</summary>
    public const int MaxShots = 100;

    public const int MaxLevelFileLength = 64;

    public static string Write(IEnumerable<LevelReceipt> receipts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in receipts)
            {
                w.WriteStartObject();
                w.WriteString("level", r.LevelFile);
                w.WriteString("hash", r.Hash);
                w.WriteNumber("items", r.Items);
                w.WritePropertyName("shots");
                WriteShots(w, r.Shots);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static void WriteShots(Utf8JsonWriter w, IReadOnlyList<ReceiptShot> shots)
    {
        w.WriteStartArray();
        foreach (var s in shots)
        {
            w.WriteStartArray();
            w.WriteNumberValue(s.PressFrame);
            w.WriteNumberValue(s.LeaveFrame);
            // Floats written shortest-exact, so the server replays the very points.
            w.WriteNumberValue(s.PressX);
            w.WriteNumberValue(s.PressY);
            w.WriteNumberValue(s.ExitX);
            w.WriteNumberValue(s.ExitY);
            w.WriteNumberValue(s.Item);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>The shots of a receipt's "shots" member; null when it is not a list of at most <paramref name="max"/> of them.</summary>
    internal static List<ReceiptShot>? ReadShots(JsonElement shots, int max)
    {
        if (shots.ValueKind != JsonValueKind.Array || shots.GetArrayLength() > max)
            return null;
        var list = new List<ReceiptShot>(shots.GetArrayLength());
        foreach (var s in shots.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 7)
                return null;
            var v = s.EnumerateArray().ToArray();
            if (!v[0].TryGetInt32(out int press) || !v[1].TryGetInt32(out int leave) || !v[6].TryGetInt32(out int item)
                || !Point(v[2], out float px) || !Point(v[3], out float py) || !Point(v[4], out float ex) || !Point(v[5], out float ey))
                return null;
            list.Add(new ReceiptShot(press, leave, px, py, ex, ey, item));
        }
        return list;
    }

    /// <summary>The receipts in <paramref name="text"/>, or null when it is not of the shape above (or over its limits).</summary>
    public static IReadOnlyList<LevelReceipt>? TryRead(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() > MaxPerCommit)
                return null;
            var list = new List<LevelReceipt>();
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

    private static LevelReceipt? ReadOne(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("hash", out var hash) || hash.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("items", out var items) || !items.TryGetInt32(out int pair) || pair is < 0 or > 99
            || !e.TryGetProperty("shots", out var shots))
            return null;
        string name = level.GetString()!, digest = hash.GetString()!;
        if (name.Length is 0 or > MaxLevelFileLength || !IsHash(digest) || ReadShots(shots, MaxShots) is not { } list)
            return null;
        return new LevelReceipt(name, digest, pair, list);
    }

    private static bool Point(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out value))
            return false;
        return float.IsFinite(value) && Math.Abs(value) < 1e4f;
    }

    private static bool IsHash(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Stars a clear with <paramref name="shots"/> shots earns, by the level's two thresholds.</summary>
    public static int StarsFor(int shots, int threeStarNeed, int twoStarNeed) =>
        shots > twoStarNeed ? 1 : shots > threeStarNeed ? 2 : 3;
}
