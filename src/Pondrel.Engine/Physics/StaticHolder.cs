using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

/// <summary>The body that carries the shapes of an object without a rigid body.</summary>
internal sealed class StaticHolder
{
    public Body body = null!;
    public Vector2 pos;
    public float angle;
    /// <summary>Set once the object has moved: from then on it is driven as a kinematic body.</summary>
    public bool moving;
    public int fixtureCount;
    /// <summary>The transform's version when the pose was last compared, and whether the drive then found the body on it.</summary>
    public int syncedVersion = -1;
    public bool resting;
}
