using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Which bodies have already flipped one switch. A body flips a switch once: a ball that flies up
/// through a switch and comes back down through it after bouncing off the ceiling, or a body whose
/// shapes enter one after another, counts as a single hit, so one shot is one toggle.
/// </summary>
public sealed class SwitchEntries
{
    private readonly HashSet<int> _bodies = new();

    /// <summary>True the first time the body that owns <paramref name="other"/> enters.</summary>
    public bool First(Collider other)
    {
        var rb = other.attachedRigidbody;
        var owner = rb != null ? rb.gameObject : other.gameObject;
        return _bodies.Add(owner.InstanceId);
    }
}
