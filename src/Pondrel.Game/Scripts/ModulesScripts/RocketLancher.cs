using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Keeps one rocket on the launcher, making a new one whenever the last has gone.</summary>
public sealed class RocketLancher : Behaviour
{
    public Prefab? rocket;

    protected override void Update()
    {
        if (transform.childCount == 0 && rocket is not null) Instantiate(rocket, transform);
    }
}
