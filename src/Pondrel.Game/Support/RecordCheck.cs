using System.Text.Json;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>
/// Checks the records a server sends before the game takes them: both must be JSON objects holding
/// every member of their record, each of its field's type and, for lists, its field's length, and every
/// figure must be one the game can reach (members the game does not know are ignored). Anything else is refused whole, so a lying or broken server
/// never leaves the player with records of the wrong shape that the next commit would store.
/// </summary>
public static class RecordCheck
{
    /// <summary>Largest text the game takes as a record (the server stores at most 64 KiB).</summary>
    public const int MaxRecordChars = 64 * 1024;

    /// <summary>Null when both texts are usable records; otherwise why not, for the log.</summary>
    public static string? Problem(object? sceneText, object? playerText)
    {
        if (sceneText is not string scene || playerText is not string player)
            return "记录不是文本";
        if (scene.Length > MaxRecordChars || player.Length > MaxRecordChars)
            return "记录过长";
        var sceneProbe = new SceneRecord();
        var playerProbe = new PlayerData();
        string? problem = Shape(scene, sceneProbe) ?? Shape(player, playerProbe);
        if (problem is not null) return problem;
        return Figures(sceneProbe, playerProbe);
    }

    private static string? Shape(string json, object probe)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return "记录不是 JSON"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "记录不是 JSON 对象";
            foreach (var field in probe.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                // A member left out would keep the first-run value the game holds, and the next commit would store it.
                if (!doc.RootElement.TryGetProperty(field.Name, out var member)) return $"记录缺少字段 {field.Name}";
                if (field.GetValue(probe) is Array expected && (member.ValueKind != JsonValueKind.Array || member.GetArrayLength() != expected.Length))
                    return $"记录字段 {field.Name} 的长度不对";
            }
        }
        // Types are checked by reading into a fresh record: a member that does not fit is reported.
        return RecordJson.OverwriteStrict(json, probe) ? null : "记录字段类型不符";
    }

    private static string? Figures(SceneRecord scene, PlayerData player)
    {
        if (scene.scenesState.Any(s => s is < -1 or > 3)) return "关卡星数超出范围";
        if (player.vigour < 0 || player.diamond < 0 || player.maxScore < 0 || player.obtainGoldInScore < 0)
            return "体力、金币或积分为负数";
        if (player.useBullets.Any(b => b < 0)) return "道具记录为负数";
        double stars = scene.scenesState.Where(s => s > 0).Sum();
        if (RankingValue.Compose(stars, player.maxScore, player.diamond) > RankingValue.MaxExact)
            return "积分超出排行可表示的范围";
        return null;
    }
}
