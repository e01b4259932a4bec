using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Pondrel.Engine;

/// <summary>
/// Keeps a weld in the world for every fixed joint whose object has a body. The joints are checked
/// against their connected bodies on every step, so a change needs no marking: a joint whose connected
/// body is missing or gone holds its object to the ground.
/// </summary>
internal sealed class JointSync
{
    private readonly World _world;
    private readonly Body _ground;
    private readonly List<FixedJoint> _joints = new();

    public JointSync(World world)
    {
        _world = world;
        _ground = world.CreateBody(nkast.Aether.Physics2D.Common.Vector2.Zero, 0, BodyType.Static);
    }

    public void Add(FixedJoint j) { if (!_joints.Contains(j)) _joints.Add(j); }

    public void Remove(FixedJoint j)
    {
        _joints.Remove(j);
        Drop(j);
    }

    /// <summary>Takes away the welds that hold a body that is leaving the world.</summary>
    public void DetachFrom(Body body)
    {
        foreach (var j in _joints)
            if (j.joint is not null && (j.joint.BodyA == body || j.joint.BodyB == body)) Drop(j);
    }

    public void Sync()
    {
        foreach (var j in _joints.ToArray())
        {
            if (j.destroyed) { Remove(j); continue; }
            var own = j.gameObject.activeInHierarchy ? j.GetComponent<Rigidbody>() : null;
            if (own?.body is null) { Drop(j); continue; }
            var connected = j.connectedBody;
            Body other = connected is not null && connected.body is not null ? connected.body : _ground;
            if (j.joint is not null && j.jointOther == other && j.joint.BodyA == own.body) continue;
            if (j.joint is not null) _world.Remove(j.joint);
            var anchor = own.body.Position;
            var weld = new WeldJoint(own.body, other, anchor, anchor, true);
            _world.Add(weld);
            j.joint = weld;
            j.jointOther = other;
        }
    }

    private void Drop(FixedJoint j)
    {
        if (j.joint is null) return;
        _world.Remove(j.joint);
        j.joint = null;
        j.jointOther = null;
    }
}
