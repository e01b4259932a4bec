using System.Collections;
using System.Reflection;

namespace Pondrel.Engine;

/// <summary>
/// A scripted component. The engine calls the hooks below; a subclass overrides the ones it needs.
/// Order: Awake (when the object is created, or first activated) → OnEnable (each activation) →
/// Start (before the first Update) → FixedUpdate / physics events / pointer events / Update / LateUpdate
/// each frame → OnDisable → OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;   // OnEnable has run and OnDisable has not since
    internal HookSet hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Set in an initializer before the component joins its object: joining reads the flag.
            if (IsAttached) Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    /// <summary>Called after the enabled switch changed while the object is active.</summary>
    internal virtual void OnEnabledChanged() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnMouseEnter() { }
    protected internal virtual void OnMouseExit() { }

    // ---- timed sequences -------------------------------------------------------------------

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine, null);

    /// <summary>Starts a sequence by the name of a parameterless method that returns an IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"没有可启动的序列：{GetType().Name}.{methodName}");
            return null;
        }
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return Runtime.Current.Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? c) { if (c is not null) Runtime.Current.Coroutines.Stop(c); }

    public void StopCoroutine(string methodName) => Runtime.Current.Coroutines.StopByName(this, methodName);

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    // ---- delayed calls -----------------------------------------------------------------------

    /// <summary>Calls a parameterless method by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);

    internal bool CallByName(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null || m.GetParameters().Length != 0) return false;
        var result = m.Invoke(this, null);
        if (result is IEnumerator routine) Runtime.Current.Coroutines.Start(this, routine, methodName);
        return true;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            MethodCache[(type, name)] = found;
            return found;
        }
    }
}
