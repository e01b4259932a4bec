using Pondrel.Game.Content;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Solver;

/// <summary>A level file to solve: its text, its hash and what it says about itself.</summary>
public sealed class LevelSource
{
    public string FileName { get; }
    public string Json { get; }
    /// <summary>SHA-256 of the file's text (UTF-8), in lower-case hex: what a hint is checked against.</summary>
    public string Hash { get; }
    public LevelFile Level { get; }
    /// <summary>Tells two versions of a file apart inside the workers.</summary>
    internal string Key => FileName + "#" + Hash;

    private LevelSource(string fileName, string json)
    {
        FileName = fileName;
        Json = json;
        Hash = HashOf(json);
        GameContent.RegisterTemplates();
        Level = LevelFile.Parse(json, fileName);
    }

    public string SceneName => Level.SceneName;

    public static string HashOf(string json) => Pondrel.Game.Content.Hints.LevelHint.HashOf(json);

    /// <summary>Reads a level file from disk; a bad file throws <see cref="LevelFileException"/>.</summary>
    public static LevelSource FromFile(string path) => new(Path.GetFileName(path), File.ReadAllText(path));

    public static LevelSource FromText(string fileName, string json) => new(fileName, json);

    /// <summary>The level files built into the game, by file name.</summary>
    public static IReadOnlyList<LevelSource> BuiltIn()
    {
        var asm = typeof(LevelFile).Assembly;
        const string prefix = "levels/";
        var list = new List<LevelSource>();
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal))
        {
            using var reader = new StreamReader(asm.GetManifestResourceStream(name)!);
            list.Add(new LevelSource(name[prefix.Length..], reader.ReadToEnd()));
        }
        return list;
    }

    /// <summary>The numbered levels ("Scene" + n) among <paramref name="sources"/>, in level order.</summary>
    public static IReadOnlyList<LevelSource> Numbered(IEnumerable<LevelSource> sources)
        => sources.Where(s => s.SceneName.StartsWith("Scene", StringComparison.Ordinal) && int.TryParse(s.SceneName[5..], out _))
                  .OrderBy(s => s.Level.Info.sceneId).ToList();
}
