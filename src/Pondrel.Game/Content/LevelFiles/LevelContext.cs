using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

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
