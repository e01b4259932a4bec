using Pondrel.Game.Content.Hints;
using Pondrel.Game.Content.LevelFiles;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Hints;

/// <summary>The hint files of a checkout: one per numbered level file, made from the solver's solution.</summary>
public static class HintFiles
{
    public static string HintPath(string root, LevelSource level) => Path.Combine(root, LevelFolder.HintsPath, level.FileName);

    /// <summary>The hint of a solution, with the frame each shot was pressed on when they are known.</summary>
    public static LevelHint FromSolution(Solution s, IReadOnlyList<int>? pressFrames = null) => new()
    {
        Level = s.Source.FileName,
        LevelHash = s.Source.Hash,
        Simulation = SimulationFingerprint.Of(s.Source),
        Effort = s.ShotsSimulated,
        Items = s.Choose1 != 0 ? new[] { s.Choose1, s.Choose2 } : Array.Empty<int>(),
        Shots = s.Shots.Select((x, i) => new LevelHint.HintShot(x.StartX, Shot.PressY + x.PressDy, x.AngleDegrees, x.Item, x.Delay,
            pressFrames is not null && i < pressFrames.Count ? pressFrames[i] : 0)).ToList(),
    };

    /// <summary>Whether a hint was made for this very level file and this very simulation.</summary>
    public static bool IsCurrent(LevelHint hint, LevelSource level) => hint.IsFor(level.Json) && hint.Simulation == SimulationFingerprint.Of(level);

    /// <summary>The hint kept for a level, or null when there is none or it cannot be read.</summary>
    public static LevelHint? Read(string root, LevelSource level)
    {
        var path = HintPath(root, level);
        if (!File.Exists(path)) return null;
        try { return LevelHint.Parse(File.ReadAllText(path), level.FileName); }
        catch (LevelFileException) { return null; }
    }

    /// <summary>What is wrong with the hints of these levels: missing, unreadable or made for another version.</summary>
    public static IReadOnlyList<string> Problems(string root, IEnumerable<LevelSource> levels)
    {
        var problems = new List<string>();
        foreach (var level in levels)
        {
            var path = HintPath(root, level);
            if (!File.Exists(path)) { problems.Add($"{level.FileName}: no hint ({Path.Combine(LevelFolder.HintsPath, level.FileName)})"); continue; }
            LevelHint hint;
            try { hint = LevelHint.Parse(File.ReadAllText(path), level.FileName); }
            catch (LevelFileException e) { problems.Add(e.Message); continue; }
            if (!hint.IsFor(level.Json)) problems.Add($"{level.FileName}: the level changed since its hint was made (stale hint)");
            else if (hint.Simulation != SimulationFingerprint.Of(level))
                problems.Add($"{level.FileName}: the pieces or the physics changed since its hint was made (stale hint)");
        }
        return problems;
    }

    public const string RemakeCommand = "dotnet run -c Release --project tools/Pondrel.Solver.Cli -- hints";

    public static void Write(string root, LevelHint hint)
    {
        var dir = Path.Combine(root, LevelFolder.HintsPath);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, hint.Level), hint.ToJson());
    }

    /// <summary>The shots of a hint as the solver plays them.</summary>
    public static IReadOnlyList<Shot> ShotsOf(LevelHint hint)
        => hint.Shots.Select(s => new Shot(s.PressX, s.Angle, s.Item, s.PressY - Shot.PressY, s.Delay)).ToList();
}
