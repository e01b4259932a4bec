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

/// <summary>A scene load that can be held back until released.</summary>
public sealed class AsyncOperation
{
    internal int framesLeft = 1;
    internal bool cancelled;
    public string SceneName { get; }
    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    internal AsyncOperation(string name) { SceneName = name; }
}

/// <summary>Builders of scenes by name, the active scene and the objects that survive loads.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _persistent = new("DontDestroyOnLoad", persistent: true);
    private Scene _active;
    private string? _pendingLoad;
    private readonly List<AsyncOperation> _async = new();

    internal SceneRegistry(Runtime engine)
    {
        _engine = engine;
        _active = new Scene("Untitled");
    }

    public Scene Active => _active;

    public Scene Persistent => _persistent;

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!Exists(name)) { _engine.Log.Error($"场景不存在：{name}"); return; }
        _pendingLoad = name;
    }

    /// <summary>Loads a scene at once (used by hosts and tests for the first scene).</summary>
    public void LoadNow(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"unknown scene \"{name}\"");
        Switch(name);
    }

    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation(name);
        if (!Exists(name)) { _engine.Log.Error($"场景不存在：{name}"); op.cancelled = true; return op; }
        _async.Add(op);
        return op;
    }

    internal void EndOfFrame()
    {
        string? target = _pendingLoad;
        _pendingLoad = null;
        if (target is null)
        {
            foreach (var op in _async.ToArray())
            {
                if (op.cancelled) { _async.Remove(op); continue; }
                if (op.framesLeft > 0) { op.framesLeft--; op.progress = 0.5f; continue; }
                op.progress = 0.9f;
                if (op.allowSceneActivation && target is null) { target = op.SceneName; _async.Remove(op); op.progress = 1f; op.isDone = true; }
            }
        }
        if (target is not null) Switch(target);
    }

    private void Switch(string name)
    {
        // Any held load is abandoned: the scene it would show is being replaced anyway.
        foreach (var op in _async) op.cancelled = true;
        _async.Clear();
        var old = _active;
        _engine.DestroyImmediately(old.objects.Where(o => o.transform.parent is null).ToList());
        old.objects.Clear();
        _engine.ForgetPendingFor(old);
        var scene = new Scene(name);
        _active = scene;
        _engine.Build(() => { _builders[name](scene); return 0; });
    }

    internal void AddToCurrent(GameObject go)
    {
        go.scene = _active;
        _active.objects.Add(go);
    }

    internal void Remove(GameObject go) => go.scene?.objects.Remove(go);

    internal void MarkPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        MoveTree(root, _persistent);
    }

    internal void Adopt(GameObject go, Scene? scene)
    {
        if (scene is not null) MoveTree(go, scene);
    }

    private static void MoveTree(GameObject go, Scene scene)
    {
        if (go.scene != scene)
        {
            go.scene?.objects.Remove(go);
            go.scene = scene;
            scene.objects.Add(go);
        }
        foreach (var c in go.transform.Children) MoveTree(c.gameObject, scene);
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var o in _persistent.objects) if (!o.destroyed) yield return o;
        foreach (var o in _active.objects) if (!o.destroyed) yield return o;
    }

    internal GameObject? FindObject(string name)
        => AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    internal GameObject[] FindWithTag(string tag)
        => AllObjects().Where(o => o.tag == tag && o.activeInHierarchy).ToArray();

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}

/// <summary>The familiar static face of scene loading.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Current.Scenes.Load(name);
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Current.Scenes.LoadAsync(name);
    public static Scene GetActiveScene() => Runtime.Current.Scenes.Active;
}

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

    internal GameObject BuildDetached() => _build();
}

/// <summary>Facts about a template that other objects read without placing it (its picture).</summary>
public sealed class PrefabInfo
{
    public Sprite? Sprite { get; init; }
    public string? PhysicsMaterialName { get; init; }

    internal static PrefabInfo Read(Prefab prefab)
    {
        var engine = Runtime.Current;
        GameObject? go = null;
        PrefabInfo info;
        // Built inactive inside a batch so no hook of the copy ever runs.
        engine.Build(() =>
        {
            go = prefab.BuildDetached();
            go.SetActive(false);
            return 0;
        });
        var sr = go!.GetComponentInChildren<SpriteRenderer>(true);
        var col = go.GetComponentInChildren<Collider>(true);
        info = new PrefabInfo { Sprite = sr?.sprite, PhysicsMaterialName = col?.sharedMaterial?.name };
        engine.DestroyNow(go);
        return info;
    }
}
