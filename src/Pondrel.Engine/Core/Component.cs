namespace Pondrel.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>False while a component is still being set up before it joins an object.</summary>
    internal bool IsAttached => _gameObject is not null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the engine when the component joins its object (before the creation hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component or its object is removed.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the active-in-hierarchy state of the object changes.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    public override string ToString() => $"{GetType().Name} on {(_gameObject is null ? "?" : _gameObject.name)}";
}
