/*
 * Finds by reflection which hooks a behaviour type overrides and returns them as flags, which
 * Runtime tests to skip behaviours in its frame phases. Results are cached per type under a lock,
 * so later components of a type cost one lookup.
 */
using System.Reflection;

namespace Pondrel.Engine;

internal static class HookScanner
{
    private static readonly Dictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = HookSet.None;
            if (Overrides(t, "Update")) h |= HookSet.Update;
            if (Overrides(t, "FixedUpdate")) h |= HookSet.FixedUpdate;
            if (Overrides(t, "LateUpdate")) h |= HookSet.LateUpdate;
            if (Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit")) h |= HookSet.Collision;
            if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit")) h |= HookSet.Trigger;
            if (Overrides(t, "OnTriggerStay")) h |= HookSet.TriggerStay;
            if (Overrides(t, "OnMouseDown") || Overrides(t, "OnMouseUp") || Overrides(t, "OnMouseEnter") || Overrides(t, "OnMouseExit")) h |= HookSet.Mouse;
            Cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        // GetBaseDefinition traces an override back to the virtual method on Behaviour. A subclass
        // method that only shares the name, such as Update with a parameter, does not count.
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
