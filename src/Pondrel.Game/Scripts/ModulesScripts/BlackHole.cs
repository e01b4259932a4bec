using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Swallows every projectile and balloon inside it: they vanish at once, without popping and without
/// being counted. Switched off, it swallows nothing.
/// </summary>
public sealed class BlackHole : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("Bullet") && !go.CompareTag("Balloon")) return;
        // A balloon already popping has been hit and will report itself; taking it now would leave
        // the level waiting for a target that can never be counted.
        if (go.GetComponent<Balloon>() is { deadTimes: > 0 }) return;
        // Out of play this very step (no later contact, blast or timer of its own), removed at the frame's end.
        foreach (var b in go.GetComponentsInChildren<Behaviour>(true)) b.CancelInvoke();
        go.SetActive(false);
        Destroy(go);
    }
}
