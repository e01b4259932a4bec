namespace Pondrel.Engine;

/// <summary>Which hooks a behaviour type overrides, so the frame loop skips the empty ones.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Update = 1, FixedUpdate = 2, LateUpdate = 4,
    Collision = 8, Trigger = 16, TriggerStay = 32, Mouse = 64,
}
