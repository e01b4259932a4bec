/*
 * Switches between scenes built by registered delegates and tracks which objects belong to the
 * active scene or to the persistent one. Load and LoadAsync only record a request; EndOfFrame
 * picks at most one target and passes it to Switch, which LoadNow reaches directly. Switch empties
 * the old scene before it runs the new builder, and objects held by the persistent scene stay out
 * of that teardown. Lookups go through AllObjects, persistent objects first.
 */
namespace Pondrel.Engine;

/// <summary>Builders of scenes by name, the active scene and the objects that survive loads.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _persistent = new("DontDestroyOnLoad", persistent: true);
    private Scene _active;
    /// <summary>
    /// Holds one name, so the last valid Load before EndOfFrame wins.
    /// </summary>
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
        // Cleared before Switch runs, so a Load issued while the new scene is being built waits
        // for the next EndOfFrame.
        string? target = _pendingLoad;
        _pendingLoad = null;
        if (target is null)
        {
            foreach (var op in _async.ToArray())
            {
                if (op.cancelled) { _async.Remove(op); continue; }
                // With framesLeft at 2, two calls count it down at progress 0.5; the third reaches
                // 0.9 and activates if allowed. An operation that may not activate stays queued at
                // 0.9.
                if (op.framesLeft > 0) { op.framesLeft--; op.progress = 0.5f; continue; }
                op.progress = 0.9f;
                // Testing target lets only the first ready operation win; Switch then cancels the
                // others.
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
        _engine.ForgetPendingOfRemoved();
        _engine.Physics.RenewIfEmpty();
        var scene = new Scene(name);
        // Set before the builder runs, because AddToCurrent files objects under whichever scene is
        // active.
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

    /// <summary>
    /// Children are visited even when their parent is already in the scene, so a mixed tree ends up
    /// in one scene.
    /// </summary>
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

    /// <summary>
    /// Runs lazily over the live lists: adding to or removing from the list being walked makes the
    /// next step throw, so copy the result before changing scenes.
    /// </summary>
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
