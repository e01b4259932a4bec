namespace Pondrel.Engine;

/// <summary>
/// A template: a function that builds a fresh object tree. Copies are placed at a position and rotation
/// or under a parent; their creation hooks run once the whole tree is built and placed.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;
    private PrefabInfo? _info;

    public string Name { get; }

    public Prefab(string name, Func<GameObject> build) { Name = name; _build = build; }

    internal GameObject Instantiate(System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent)
    {
        var engine = Runtime.Current;
        return engine.Build(() =>
        {
            var go = _build();
            if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) go.transform.position = p;
            if (rotation is { } r) go.transform.rotation = r;
            return go;
        });
    }

    /// <summary>What a copy would show, read once from a copy that never enters play.</summary>
    public PrefabInfo Info => _info ??= PrefabInfo.Read(this);

    /// <summary>
    /// Reads facts from a copy that never enters play: it is built inactive, so none of its hooks run,
    /// handed to <paramref name="read"/> and removed at once.
    /// </summary>
    public T Read<T>(Func<GameObject, T> read)
    {
        var engine = Runtime.Current;
        GameObject? go = null;
        engine.Build(() =>
        {
            go = _build();
            go.SetActive(false);
            return 0;
        });
        try { return read(go!); }
        finally { engine.DestroyNow(go!); }
    }
}
