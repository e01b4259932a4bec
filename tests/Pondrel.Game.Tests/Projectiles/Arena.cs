/*
 * Sets up the scene the projectile tests play in and gives them shorthands for placing objects,
 * counting sounds and letting time pass. Open registers the scene under a name and then loads it,
 * which runs the callback: hub, camera and ShootManager come first and the test's build action
 * last, so that action can count on all three. Tests may also place objects after Open has
 * returned.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;

namespace Pondrel.Game.Tests.Projectiles;

/// <summary>
/// A bare scene with the hub, a camera and a controller that counts targets, plus what a test builds
/// in it; and the few pieces these tests place over and over.
/// </summary>
internal static class Arena
{
    public static GameFixture Open(Action? build = null, int targets = 10)
    {
        var g = new GameFixture();
        g.Runtime.Scenes.Register("Arena", _ =>
        {
            Hub.Ensure();
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 5.4f, -10);
            var c = new GameObject("controller");
            c.AddComponent(new ShootManager
            {
                sceneInfo = new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 },
                targetNum = targets,
                sceneRecord = GameAssets.SceneRecord,
                ball = Prefabs.Ball,
                darts = ProjectileTemplates.Darts,
                cake = ProjectileTemplates.Cake,
                bomb = ProjectileTemplates.Bomb,
            });
            build?.Invoke();
        });
        g.Load("Arena");
        return g;
    }

    /// <summary>
    /// The tag doubles as the object's name, so a test can make a differently tagged box with the
    /// same wall material.
    /// </summary>
    public static GameObject Wall(float x, float y, float w, float h, string tag = "Wall")
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent(new BoxCollider { size = new Vector3(w, h, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    /// <summary>
    /// The template must carry a Rigidbody. The defaults leave the body as the template made it:
    /// without a velocity none is set, and gravity = true does not switch gravity on, it only
    /// refrains from switching it off.
    /// </summary>
    public static GameObject Place(Prefab template, float x, float y, Vector3? velocity = null, bool gravity = true)
    {
        var go = EngineObject.Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity);
        var rb = go.GetComponent<Rigidbody>()!;
        if (velocity is { } v) rb.velocity = v;
        if (!gravity) rb.useGravity = false;
        return go;
    }

    public static GameObject Placed(GameObject go, float x, float y)
    {
        go.transform.position = new Vector3(x, y, 0);
        return go;
    }

    public static Balloon Balloon(float x, float y, bool trigger = false)
        => EngineObject.Instantiate(Prefabs.Balloon("red", trigger), new Vector3(x, y, 0), Quaternion.Identity).GetComponent<Balloon>()!;

    /// <summary>
    /// Counts over the whole history, so a sound played twice gives 2.
    /// </summary>
    public static int Played(this GameFixture g, string sound) => g.Runtime.Audio.History.Count(n => n == sound);

    /// <summary>Frames of 1/60 s until the time (game or real) has moved on by the given seconds.</summary>
    public static void Seconds(this GameFixture g, float seconds) => g.Frames((int)MathF.Round(seconds / 0.02f));
}
