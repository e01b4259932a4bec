using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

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
