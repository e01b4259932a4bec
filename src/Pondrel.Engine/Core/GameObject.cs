/*
 * Holds a scene object's components and active flag and reports changes to the current Runtime,
 * which runs the lifecycle hooks. AddComponent attaches, lists and then notifies, so a hook finds
 * its component already in place. Active state has two forms: the object's own flag, and the
 * effective state that also needs the ancestors switched on. Lookups walk the component list or
 * the transform tree and pass over destroyed components.
 */
using System.Numerics;

namespace Pondrel.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal Scene? scene;
    internal bool born;              // creation hooks may run (false while a template is being built)
    /// <summary>
    /// The effective state the runtime last applied. Its walk compares against this to skip objects
    /// already switched.
    /// </summary>
    internal bool activeInHierarchyCache;
    internal HookSet hookMask;       // every hook some behaviour on this object overrides

    public string name;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // Must follow the transform's setup: registering an object during play reads
        // activeInHierarchy, which needs the transform.
        Runtime.Current.Register(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public IReadOnlyList<Component> Components => _components;

    public Scene? Scene => scene;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Hooks run only when the effective state changes. Under an inactive parent, turning a
        // child on gives was = false and now = false, so just the flag is stored until the parent
        // is switched on.
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) Runtime.Current.OnHierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        return AddComponent(c);
    }

    /// <summary>Attaches an already constructed component (used by templates to set fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        // On a live, active object Awake runs inside this call, and OnEnable too if the behaviour
        // is enabled. Fields they need must be set before the component is passed in.
        Runtime.Current.OnComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        // The mask is rebuilt because another behaviour may share a bit. If two override Update
        // and one goes, clearing its bit would lose the other's.
        hookMask = HookSet.None;
        foreach (var other in _components) if (other is Behaviour b) hookMask |= b.hooks;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // An inactive object ends its whole branch here, since its descendants cannot be
            // active either.
            if (go.destroyed || (!inactive && !go.activeInHierarchy)) return;
            foreach (var c in go._components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object, so its own component wins over an ancestor's.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a parameterless method by name on every behaviour of this object.</summary>
    public void SendMessage(string methodName)
    {
        // Works on a copy because a called method may add components, which would break a loop
        // over the live list.
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && !b.destroyed) b.CallByName(methodName);
    }

    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scenes.FindObjectOfType<T>();

    public override string ToString() => name;

    // Convenience for builders.
    public GameObject At(float x, float y, float z = 0f) { transform.localPosition = new Vector3(x, y, z); return this; }
}
