using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The refresh gate: a ball passing through it puts a new balloon in every empty balloon place.</summary>
public sealed class RefreshBalloon : Behaviour
{
    public List<GameObject> balloonGroup = new();
    public Prefab? balloonTemplate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet")) CreateBalloon();
    }

    public void CreateBalloon()
    {
        if (balloonTemplate is null) return;
        foreach (var place in balloonGroup)
        {
            // A place holds at most one balloon; a popped one has removed itself.
            if (place == null || place.transform.childCount > 0) continue;
            Instantiate(balloonTemplate, place.transform);
        }
    }
}
