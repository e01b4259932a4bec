/*
 * Holds one parsed entry of a level file and gives template builders typed access to its values.
 * LevelFile fills it while parsing; builders then read values by name, passing a fallback that is
 * returned when the value is missing or stored as another type. References are read through
 * LevelContext, which turns the ids into objects.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>One object of a level file, with its placement and editor values.</summary>
public sealed class LevelObject
{
    /// <summary>
    /// Entries are boxed double, bool, string, Vector2 or string[]; reference ids are stored
    /// without their "@".
    /// </summary>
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

    /// <summary>
    /// Integers are stored as double too. The cast drops any fraction, so reading a Number of 2.7
    /// this way gives 2.
    /// </summary>
    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) && v is double d ? (int)d : fallback;

    public bool Bool(string name, bool fallback) => values.TryGetValue(name, out var v) && v is bool b ? b : fallback;

    public string Text(string name, string fallback) => values.TryGetValue(name, out var v) && v is string s ? s : fallback;

    public Vector2 Vec(string name, Vector2 fallback) => values.TryGetValue(name, out var v) && v is Vector2 p ? p : fallback;

    /// <summary>
    /// The declared kind is not checked here, so a Text value would also be returned as an id.
    /// </summary>
    internal string? RefId(string name) => values.TryGetValue(name, out var v) ? v as string : null;

    internal IReadOnlyList<string> RefIds(string name) => values.TryGetValue(name, out var v) && v is string[] ids ? ids : Array.Empty<string>();
}
