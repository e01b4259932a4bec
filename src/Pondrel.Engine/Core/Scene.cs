namespace Pondrel.Engine;

/// <summary>A loaded scene: its name and the objects that belong to it.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = new();
    public string name { get; }
    public bool IsPersistentScene { get; }

    internal Scene(string name, bool persistent = false) { this.name = name; IsPersistentScene = persistent; }

    public IReadOnlyList<GameObject> Objects => objects;

    public IEnumerable<GameObject> RootObjects => objects.Where(o => !o.destroyed && o.transform.parent is null);

    public override string ToString() => name;
}
