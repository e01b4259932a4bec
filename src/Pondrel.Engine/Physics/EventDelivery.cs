namespace Pondrel.Engine;

/// <summary>
/// Hands a physics event for one shape to the behaviours that hear it: those on the shape's own object
/// and, when the shape is part of a rigid body further up, those on the body's object.
/// </summary>
internal sealed class EventDelivery
{
    private readonly Runtime _engine;

    public EventDelivery(Runtime engine) { _engine = engine; }

    public void Send<T>(Collider self, HookSet hook, Action<Behaviour, T> call, T arg)
    {
        if (self.destroyed) return;
        SendTo(self.gameObject, hook, call, arg);
        var rb = self.ownerRigidbody;
        if (rb is not null && !rb.destroyed && rb.gameObject != self.gameObject) SendTo(rb.gameObject, hook, call, arg);
    }

    private void SendTo<T>(GameObject go, HookSet hook, Action<Behaviour, T> call, T arg)
    {
        if ((go.hookMask & hook) == 0) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A handler earlier in this batch may have switched the object off.
            if (!go.activeInHierarchy) return;
            if (comps[i] is Behaviour b && (b.hooks & hook) != 0 && !b.destroyed && b.enabled) _engine.Safe(b, call, arg);
        }
    }
}
