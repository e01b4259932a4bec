namespace Pondrel.Engine;

/// <summary>
/// Base of everything that lives in a scene. A removed object compares equal to null, so
/// "instance == null" is true both for an empty reference and for an object that has been destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    internal bool destroyed;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId { get; }

    /// <summary>False once the object has been removed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    /// <summary>Removes an object or a single component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        var engine = Runtime.Current;
        if (delay > 0f) engine.DestroyLater(target, delay);
        else engine.QueueDestroy(target);
    }

    /// <summary>Keeps a scene root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Runtime.Current.Scenes.MarkPersistent(go);

    public static GameObject Instantiate(Prefab template) => template.Instantiate(null, null, null);

    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => template.Instantiate(position, rotation, null);

    public static GameObject Instantiate(Prefab template, Transform parent) => template.Instantiate(null, null, parent);

    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent)
        => template.Instantiate(position, rotation, parent);
}
