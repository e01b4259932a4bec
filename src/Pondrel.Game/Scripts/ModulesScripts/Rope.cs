using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A rope that pieces hang on by joints. A dart sets its "IsCut"; the cut animation ends in
/// <see cref="lifeEnd"/>, which takes the rope's body away so everything hanging on it lets go.
/// </summary>
public sealed class Rope : Behaviour
{
    public Rigidbody? rgbd;

    protected override void Start() => rgbd = GetComponent<Rigidbody>();

    public void lifeEnd()
    {
        if (rgbd != null) Destroy(rgbd);
        gameObject.SetActive(false);
    }
}
