using System.Text.Json;

namespace Pondrel.Server.Progress;

/// <summary>
/// Records no play can make: a level's state outside −1 to 3, a level open while the one before it is not cleared
/// (a level opens only by clearing the one before; bought chapter ways open pages, not levels), negative figures, or
/// vigour past the infinite amount.
/// </summary>
public static class ImpossibleRecords
{
    public const int MaxVigour = 999999;

    /// <summary>Why the records cannot come from play; null when they can.</summary>
    public static string? Problem(string sceneRecord, string playerData)
    {
        try
        {
            using (var scene = JsonDocument.Parse(sceneRecord, new JsonDocumentOptions { MaxDepth = 64 }))
            {
                if (scene.RootElement.TryGetProperty("scenesState", out var states) && states.ValueKind == JsonValueKind.Array)
                {
                    int i = 0, before = 3;
                    foreach (var e in states.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || d is < -1 or > 3 || d != Math.Floor(d))
                            return $"level {i + 1} has state {e.GetRawText()}";
                        if (d >= 0 && i > 0 && before < 1)
                            return $"level {i + 1} is open with level {i} not cleared";
                        before = (int)d;
                        i++;
                    }
                }
            }
            using var player = JsonDocument.Parse(playerData, new JsonDocumentOptions { MaxDepth = 64 });
            var root = player.RootElement;
            foreach (var name in (ReadOnlySpan<string>)["vigour", "diamond", "maxScore", "obtainGoldInScore"])
            {
                if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d < 0)
                    return $"{name} is negative";
            }
            if (root.TryGetProperty("vigour", out var vigour) && vigour.ValueKind == JsonValueKind.Number && vigour.TryGetDouble(out double vd) && vd > MaxVigour)
                return $"vigour {vd} is past {MaxVigour}";
            if (root.TryGetProperty("useBullets", out var pairs) && pairs.ValueKind == JsonValueKind.Array
                && pairs.EnumerateArray().Any(p => p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out double x) && x < 0))
                return "an item pair is negative";
        }
        catch (JsonException)
        {
            // The shape was checked before; a record that fails to read here is left to the other rules.
        }
        return null;
    }
}
