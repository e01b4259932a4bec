using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The two-way object switch: each projectile that enters shows the other of its two objects (once per
/// projectile, see <see cref="SwitchEntries"/>).
/// </summary>
public sealed class ChangeObj : Behaviour
{
    public GameObject? obj1;
    public GameObject? obj2;
    /// <summary>1: obj1 is the one shown; any other value shows obj1 on the next hit.</summary>
    public int state;
    private readonly SwitchEntries _entries = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || !_entries.First(other)) return;
        // The click goes with the toggle, so a pass that changes nothing is silent.
        GetComponent<AudioSource>()?.Play();
        if (state == 1)
        {
            if (obj2 != null) obj2.SetActive(true);
            if (obj1 != null) obj1.SetActive(false);
            state = 2;
        }
        else
        {
            if (obj1 != null) obj1.SetActive(true);
            if (obj2 != null) obj2.SetActive(false);
            state = 1;
        }
    }
}
