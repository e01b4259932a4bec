using System.Text.Json;

namespace Pondrel.Server.Progress;

/// <summary>
/// The figures of an account's two records that progress is measured by. A member that is missing or of another
/// type reads as its first-run value (level 1 open, the rest locked, nothing bought or earned), as it does for the
/// game, which keeps its own value of a member the server's record lacks.
/// </summary>
public sealed record RecordFigures(int[] Levels, bool[] Chapters, bool InfiniteVigour, bool[] Achievements, long Coins, long BestScore)
{
    public static RecordFigures Read(string sceneRecord, string playerData)
    {
        int[] levels = FirstRunLevels;
        bool[] chapters = [], achievements = [];
        bool infinite = false;
        long coins = 0, best = 0;
        using (var scene = Parse(sceneRecord))
        {
            if (scene?.RootElement.TryGetProperty("scenesState", out var states) == true && states.ValueKind == JsonValueKind.Array)
                levels = states.EnumerateArray().Select(e => e.TryGetInt32(out int v) ? v : -1).ToArray();
        }
        using (var player = Parse(playerData))
        {
            if (player is not null)
            {
                var root = player.RootElement;
                chapters = Flags(root, "unclockChapter");
                achievements = Flags(root, "isFinishAchievement");
                infinite = root.TryGetProperty("isInfiniteVigour", out var v) && v.ValueKind == JsonValueKind.True;
                coins = Whole(root, "diamond");
                best = Whole(root, "maxScore");
            }
        }
        return new RecordFigures(levels, chapters, infinite, achievements, coins, best);
    }

    private static readonly int[] FirstRunLevels = Enumerable.Range(0, FirstRunRecords.LevelCount).Select(i => i == 0 ? 0 : -1).ToArray();

    /// <summary>Stars of level <paramref name="level"/> (1-based): 0 when not cleared.</summary>
    public int StarsOf(int level) => level >= 1 && level <= Levels.Length ? Math.Clamp(Levels[level - 1], 0, 3) : 0;

    private static JsonDocument? Parse(string text)
    {
        try
        {
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static bool[] Flags(JsonElement root, string name) =>
        root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.True).ToArray()
            : [];

    private static long Whole(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)
            ? (long)Math.Clamp(Math.Floor(d), 0, Pondrel.Net.RankingValue.MaxExact)
            : 0;
}
