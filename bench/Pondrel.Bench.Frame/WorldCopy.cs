using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

/// <summary>
/// A copy of a scene's own Aether world, stepped alone: the same bodies, fixtures and settings, with
/// what the game does to its balls each frame done by hand (each keeps its speed) so the physics has the
/// same work. A ball that leaves the field is put back outside the timed part, as the stress scene
/// tops up its balls.
/// </summary>
sealed class WorldCopy
{
    private readonly World _world;
    private readonly List<Body> _balls;
    private const float Speed = 14f;

    public WorldCopy(World source)
    {
        _world = new World(source.Gravity);
        foreach (var b in source.BodyList)
        {
            var copy = b.DeepClone(_world);
            // Aether's copy takes a dynamic body's mass from its shapes' density; the game sets it.
            if (b.BodyType == BodyType.Dynamic) copy.Mass = b.Mass;
        }
        _balls = _world.BodyList.Where(b => b.BodyType == BodyType.Dynamic).ToList();
    }

    private WorldCopy(World world, bool own)
    {
        _world = world;
        _balls = world.BodyList.Where(b => b.BodyType == BodyType.Dynamic).ToList();
    }

    /// <summary>The scene's world itself, stepped the same way without the engine around it.</summary>
    public static WorldCopy Own(World world) => new(world, own: true);

    public int Bodies => _world.BodyList.Count;

    public void Prepare()
    {
        foreach (var b in _balls)
        {
            if (Field.Contains(b.Position.X, b.Position.Y)) continue;
            var (pos, v) = Stress.NewBall();
            b.SetTransform(new AVec(pos.X, pos.Y), 0);
            b.LinearVelocity = new AVec(v.X, v.Y);
        }
    }

    public void Step(float dt)
    {
        foreach (var b in _balls)
        {
            var v = b.LinearVelocity;
            float len = v.Length();
            if (len > 1e-5f) b.LinearVelocity = v * (Speed / len);
        }
        _world.Step(dt);
    }

    public int BallsInField() => _balls.Count(b => Field.Contains(b.Position.X, b.Position.Y));

    public int Contacts()
    {
        int n = 0;
        for (var c = _world.ContactList.Next; !ReferenceEquals(c, _world.ContactList); c = c.Next) if (c.IsTouching) n++;
        return n;
    }

    public static int Contacts(World world)
    {
        int n = 0;
        for (var c = world.ContactList.Next; !ReferenceEquals(c, world.ContactList); c = c.Next) if (c.IsTouching) n++;
        return n;
    }
}
