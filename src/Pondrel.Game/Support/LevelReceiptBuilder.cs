using System.Collections.Concurrent;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>
/// The receipt of a level just cleared: the level file the scene was built from (name and SHA-256 of its text),
/// the item pair and every shot as fired, so the server can replay the clear before its stars are listed.
/// </summary>
public static class LevelReceiptBuilder
{
    private static readonly ConcurrentDictionary<string, string?> Hashes = new(StringComparer.Ordinal);

    /// <summary>The receipt of <paramref name="shooter"/>'s level; null when the scene was not built from a level file of the game.</summary>
    public static LevelReceipt? For(ShootManager shooter)
    {
        string file = SceneManager.GetActiveScene().name + ".json";
        if (HashOf(file) is not { } hash || shooter.shotRecords.Count == 0)
            return null;
        int items = shooter.sceneInfo.sceneId >= ChooseBullet.FirstLevel ? GameData.GetChoose1() * 10 + GameData.GetChoose2() : 0;
        var shots = shooter.shotRecords.Select(r => new ReceiptShot(r.PressFrame, r.LeaveFrame, r.PressX, r.PressY, r.ExitX, r.ExitY, r.Item)).ToList();
        return new LevelReceipt(file, hash, Math.Clamp(items, 0, 99), shots);
    }

    /// <summary>SHA-256 of a built-in level file's text; null when the game has no such file.</summary>
    public static string? HashOf(string levelFile) => Hashes.GetOrAdd(levelFile, name =>
    {
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(LevelFile.ResourcePrefix + name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return Content.Hints.LevelHint.HashOf(reader.ReadToEnd());
    });
}
