using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Level 10: a piece held by a joint lets go once the body it hangs on is gone. An engine joint with no
/// connected body pins its object to the world, so the joint itself has to go.
/// </summary>
public sealed class Scene10Wood : Behaviour
{
    public FixedJoint? fxj;

    protected override void Start() => fxj = GetComponent<FixedJoint>();

    protected override void Update()
    {
        if (fxj != null && fxj.connectedBody == null) Destroy(fxj);
    }
}
