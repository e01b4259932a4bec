using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The two-way object switch: each projectile hit shows the other of its two objects.</summary>
public sealed class ChangeObj : Behaviour
{
    public GameObject? obj1;
    public GameObject? obj2;
    /// <summary>1: obj1 is the one shown; any other value shows obj1 on the next hit.</summary>
    public int state;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet")) return;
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
