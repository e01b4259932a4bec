using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;

namespace Pondrel.Game.Tests.Mechanisms;

/// <summary>
/// A running game with an empty level (a controller counting targets, no walls) for mechanisms placed
/// by the test. Steps are one physics step each, so positions and angles can be checked per step.
/// </summary>
internal sealed class MechArena : IDisposable
{
    public const float Step = 0.02f;

    public GameFixture G { get; } = new();
    public ShootManager Shooter => ShootManager.instance!;

    public MechArena(int targets = 5)
    {
        G.Runtime.Scenes.Register("Mech", _ =>
        {
            Hub.Ensure();
            var c = new GameObject("controller");
            c.AddComponent(new ShootManager { sceneInfo = new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 }, targetNum = targets, sceneRecord = GameAssets.SceneRecord });
        });
        G.Load("Mech");
    }

    /// <summary>Builds objects whose hooks run once the whole tree is set up (like a template).</summary>
    public T Make<T>(Func<T> build) => G.Runtime.Build(build);

    public GameObject Place(GameObject go, float x, float y, float angle = 0)
    {
        go.transform.position = new Vector3(x, y, 0);
        go.transform.rotation = Euler.FromZ(angle);
        return go;
    }

    /// <summary>Frames of exactly one physics step.</summary>
    public void Steps(int n) => G.Frames(n, Step);

    /// <summary>Real-time frames (time scale is ignored by the frame length itself).</summary>
    public void Seconds(float s, float? dt = null) => G.Frames((int)MathF.Round(s / (dt ?? 0.02f)), dt);

    /// <summary>A round dynamic body with its collider on its own object.</summary>
    public Rigidbody Body(float x, float y, Vector2 velocity, float mass = 1f, string tag = "Untagged", float radius = 0.2f, bool gravity = false)
    {
        return Make(() =>
        {
            var go = new GameObject("body") { tag = tag };
            go.transform.position = new Vector3(x, y, 0);
            go.AddComponent(new SphereCollider { radius = radius });
            var rb = go.AddComponent(new Rigidbody { mass = mass, useGravity = gravity, freezeRotation = true });
            rb.velocity = new Vector3(velocity, 0);
            return rb;
        });
    }

    /// <summary>A projectile stand-in: tagged "Bullet", flying straight without gravity.</summary>
    public Rigidbody Bullet(float x, float y, Vector2 velocity) => Body(x, y, velocity, tag: "Bullet");

    public Balloon Balloon(float x, float y, bool trigger = false)
        => Make(() => EngineObject.Instantiate(Prefabs.Balloon("red", trigger), new Vector3(x, y, 0), Quaternion.Identity)).GetComponent<Balloon>()!;

    public int Sounds(string name) => G.Runtime.Audio.History.Count(n => n == name);

    public void Dispose() => G.Dispose();
}
