/*
 * Keeps listeners, with or without an argument, and calls them in the order added. Invoke walks a
 * copy, so a listener may add or clear listeners during the call; the change counts from the next
 * Invoke.
 */
namespace Pondrel.Engine.UI;

/// <summary>A list of listeners bound to an interface event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}
