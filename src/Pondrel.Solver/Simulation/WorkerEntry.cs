using Pondrel.Game.Content;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// The door into a worker's own copy of the game. The game keeps class-wide instances and shared
/// records, so every worker thread runs its own copy in its own load context; only core types
/// (strings, arrays) pass through these methods.
/// </summary>
public static class WorkerEntry
{
    private static readonly Dictionary<string, LevelPlayer> Players = new();
    private static bool _registered;

    /// <summary>Parses a level file into this copy of the game; returns null or the file's error.</summary>
    public static string? AddLevel(string key, string json, string fileName)
    {
        if (!_registered) { GameContent.RegisterTemplates(); _registered = true; }
        try { Players[key] = new LevelPlayer(LevelFile.Parse(json, fileName)); return null; }
        catch (LevelFileException e) { return e.Message; }
    }

    /// <summary>Replays a score run (<see cref="ScoreRunPlayer"/>); events come as frame, kind, value triples. Score, ended (0 or 1), frames.</summary>
    public static long[] PlayScoreRun(int seed, float[] played, int[] events, int enough, int maxFrames)
    {
        if (!_registered) { GameContent.RegisterTemplates(); _registered = true; }
        var list = new List<(int, int, int)>(events.Length / 3);
        for (int i = 0; i + 3 <= events.Length; i += 3) list.Add((events[i], events[i + 1], events[i + 2]));
        var o = ScoreRunPlayer.Play(seed, PlayedShots.Read(played), list, enough, maxFrames);
        return [o.Score, o.Ended ? 1 : 0, o.Frames];
    }

    /// <summary>Plays shots flattened by <see cref="Shot.WriteTo"/>; see <see cref="PlayOutcome"/>.</summary>
    public static long[] Play(string key, float[] shots, int choose1, int choose2, bool withoutIdea, float[] played)
    {
        var list = new Shot[shots.Length / Shot.Floats];
        for (int i = 0; i < list.Length; i++) list[i] = Shot.ReadFrom(shots, i);
        return Players[key].Play(list, choose1, choose2, withoutIdea, PlayedShots.Read(played)).ToArray();
    }
}
