namespace Pondrel.Solver;

/// <summary>Where the level files of a checkout live, found from a folder inside it.</summary>
public static class LevelFolder
{
    public const string DataPath = "src/Pondrel.Game/Content/Levels/Data";
    public const string HintsPath = "src/Pondrel.Game/Content/Levels/Hints";

    /// <summary>The checkout's root (the folder with Pondrel.sln) at or above <paramref name="from"/>, or null.</summary>
    public static string? FindRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pondrel.sln")) && Directory.Exists(Path.Combine(d.FullName, DataPath)))
                return d.FullName;
        return null;
    }

    /// <summary>Every level file in the checkout's data folder.</summary>
    public static IReadOnlyList<LevelSource> Load(string root)
        => Directory.GetFiles(Path.Combine(root, DataPath), "*.json").OrderBy(p => p, StringComparer.Ordinal)
                    .Select(LevelSource.FromFile).ToList();
}
