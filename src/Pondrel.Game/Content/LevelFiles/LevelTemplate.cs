using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>The kinds of editor value a template accepts.</summary>
public enum ParamKind { Number, Integer, Boolean, Text, Reference, ReferenceList, Vector }

/// <summary>
/// A template that level files place by name: the editor values it accepts and how it builds its
/// object. References to other objects are read through the context once every object exists.
/// </summary>
public sealed class LevelTemplate
{
    public string Name { get; }
    public IReadOnlyDictionary<string, ParamKind> Params { get; }
    private readonly Func<LevelObject, LevelContext, GameObject> _build;

    public LevelTemplate(string name, Func<LevelObject, LevelContext, GameObject> build, params (string name, ParamKind kind)[] parameters)
    {
        Name = name;
        _build = build;
        Params = parameters.ToDictionary(p => p.name, p => p.kind, StringComparer.Ordinal);
    }

    internal GameObject Build(LevelObject o, LevelContext ctx) => _build(o, ctx);
}

/// <summary>The templates level files may name.</summary>
public static class LevelTemplates
{
    private static readonly Dictionary<string, LevelTemplate> All = new(StringComparer.Ordinal);

    public static void Add(LevelTemplate t) { lock (All) All[t.Name] = t; }

    public static bool TryGet(string name, out LevelTemplate template) { lock (All) return All.TryGetValue(name, out template!); }

    public static IReadOnlyCollection<string> Names { get { lock (All) return All.Keys.ToArray(); } }
}

/// <summary>One object of a level file, with its placement and editor values.</summary>
public sealed class LevelObject
{
    internal readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);

    public string File { get; internal init; } = "";
    public int Index { get; internal init; }
    public string? Id { get; internal init; }
    public string Template { get; internal init; } = "";
    public float X { get; internal init; }
    public float Y { get; internal init; }
    /// <summary>Rotation about the view axis, degrees (counter-clockwise positive).</summary>
    public float Rotation { get; internal init; }
    /// <summary>Width and height for pieces that have a size (walls, areas).</summary>
    public Vector2? Size { get; internal init; }
    public Vector2 Scale { get; internal init; } = Vector2.One;
    public string? Parent { get; internal init; }

    public string Describe => Id is null ? $"object #{Index} ({Template})" : $"object #{Index} \"{Id}\" ({Template})";

    public bool Has(string name) => values.ContainsKey(name);

    public float Num(string name, float fallback) => values.TryGetValue(name, out var v) && v is double d ? (float)d : fallback;

    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) && v is double d ? (int)d : fallback;

    public bool Bool(string name, bool fallback) => values.TryGetValue(name, out var v) && v is bool b ? b : fallback;

    public string Text(string name, string fallback) => values.TryGetValue(name, out var v) && v is string s ? s : fallback;

    public Vector2 Vec(string name, Vector2 fallback) => values.TryGetValue(name, out var v) && v is Vector2 p ? p : fallback;

    internal string? RefId(string name) => values.TryGetValue(name, out var v) ? v as string : null;

    internal IReadOnlyList<string> RefIds(string name) => values.TryGetValue(name, out var v) && v is string[] ids ? ids : Array.Empty<string>();
}

/// <summary>What a template's builder can ask of the level being built.</summary>
public sealed class LevelContext
{
    private readonly Dictionary<string, GameObject> _byId;
    private readonly List<Action> _links = new();

    internal LevelContext(LevelBuilder builder, Dictionary<string, GameObject> byId)
    {
        Builder = builder;
        _byId = byId;
    }

    public LevelBuilder Builder { get; }

    /// <summary>Runs once every object of the file exists (to fill in references).</summary>
    public void Link(Action link) => _links.Add(link);

    /// <summary>The object a reference value names (checked at load, so it exists when links run).</summary>
    public GameObject? Ref(LevelObject o, string name)
    {
        var id = o.RefId(name);
        return id is null ? null : _byId[id];
    }

    public List<GameObject> Refs(LevelObject o, string name) => o.RefIds(name).Select(id => _byId[id]).ToList();

    internal void RunLinks() { foreach (var l in _links) l(); }
}
