namespace Pondrel.Engine;

/// <summary>
/// A clip made in code: tracks that pose the object at a time, and named events that call an operation
/// by name on the object (the way a label hides itself or a bomb removes itself at the end).
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    internal readonly List<Action<GameObject, float>> tracks = new();
    internal readonly List<(float time, string method)> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(1e-4f, length);
        this.loop = loop;
    }

    /// <summary>Adds a track; it receives the object and the time into the clip in seconds.</summary>
    public AnimationClip Track(Action<GameObject, float> apply) { tracks.Add(apply); return this; }

    /// <summary>Calls the named operation when the clip passes the time (at its end by default).</summary>
    public AnimationClip Event(string method, float? time = null) { events.Add((time ?? length, method)); return this; }

    internal void Apply(GameObject go, float t) { foreach (var tr in tracks) tr(go, t); }
}
