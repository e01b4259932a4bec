/*
 * Keeps the registered templates by exact, case-sensitive name, with every access under one lock.
 */
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>The templates level files may name.</summary>
public static class LevelTemplates
{
    private static readonly Dictionary<string, LevelTemplate> All = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding a name again replaces the earlier template.
    /// </summary>
    public static void Add(LevelTemplate t) { lock (All) All[t.Name] = t; }

    public static bool TryGet(string name, out LevelTemplate template) { lock (All) return All.TryGetValue(name, out template!); }

    /// <summary>
    /// Copies the keys, so callers can enumerate them outside the lock.
    /// </summary>
    public static IReadOnlyCollection<string> Names { get { lock (All) return All.Keys.ToArray(); } }
}
