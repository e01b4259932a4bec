using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

/// <summary>Surface settings of a shape; the name lets game code tell projectiles apart.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float bounciness;
    public float dynamicFriction = 0.4f;
    public float staticFriction = 0.4f;

    public PhysicMaterial(string name, float bounciness = 0f, float friction = 0.4f)
    {
        this.name = name;
        this.bounciness = bounciness;
        dynamicFriction = staticFriction = friction;
    }

    public override string ToString() => name;
}
