using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

/// <summary>The rocket cannon: the rocket, its launcher and the fire target, and how level files place them.</summary>
public static class RocketTemplates
{
    public const float DefaultForce = 700f;
    public const float RocketMass = 1f;
    /// <summary>Where a new rocket sits on its launcher (its centre, in the launcher's space).</summary>
    public static readonly Vector3 RocketSeat = new(0, 0.95f, 0);
    public const float RocketLength = 1.8f, RocketRadius = 0.34f;

    private static readonly Dictionary<float, Prefab> ByForce = new();

    /// <summary>The rocket template for a launch strength (force units, acting for one physics step).</summary>
    public static Prefab Rocket(float forceParam = DefaultForce)
    {
        lock (ByForce)
        {
            if (!ByForce.TryGetValue(forceParam, out var p))
            {
                p = new Prefab($"Rocket-{forceParam}", () => BuildRocket(forceParam));
                ByForce[forceParam] = p;
            }
            return p;
        }
    }

    private static GameObject BuildRocket(float forceParam)
    {
        var go = new GameObject("Rocket") { tag = "Rocket" };
        go.transform.localPosition = RocketSeat;
        var render = go.AddComponent(new SpriteRenderer { sprite = new Sprite("rocket", 0.8f, RocketLength + 0.1f), sortingOrder = 15 });
        go.AddComponent(new CapsuleCollider { radius = RocketRadius, height = RocketLength, direction = 1, isTrigger = true, sharedMaterial = Prefabs.WallMaterial });
        // Dynamic but weightless until the load is released, so the push moves it and gravity then pulls it away.
        var body = go.AddComponent(new Rigidbody { mass = RocketMass, useGravity = false, freezeRotation = true, isBullet = true });
        var sound = go.AddComponent(new AudioSource { clip = new AudioClip("rocket", 0.8f) });

        var tail = new GameObject("StartPoint");
        tail.transform.SetParent(go.transform, false);
        tail.transform.localPosition = new Vector3(0, -RocketLength / 2, 0);
        var nose = new GameObject("ShootPoint");
        nose.transform.SetParent(go.transform, false);
        // Clear of the rocket's own shape so the released projectile does not start inside it.
        nose.transform.localPosition = new Vector3(0, RocketLength / 2 + 0.45f, 0);

        var load = new GameObject("BulletImage");
        load.transform.SetParent(go.transform, false);
        var image = load.AddComponent(new SpriteRenderer { sortingOrder = 16 });

        go.AddComponent(new Cannon
        {
            bulletList = ProjectileTemplates.InItemOrder(),
            bulletImage = image,
            forceParam = forceParam,
            shootPoint = nose,
            startPoint = tail,
            rocketRigidbody = body,
            rocketRender = render,
            onFire = new Sprite("rocket_fire", 0.8f, RocketLength + 0.1f),
            fireBullet = new Sprite("rocket_fired", 0.8f, RocketLength + 0.1f),
            launchSound = sound,
        });
        return go;
    }

    /// <summary>
    /// A launcher: only the cradle picture, so shots can reach the rocket from any side (below too);
    /// the rocket must stay its only child, which is how it knows to make the next one.
    /// </summary>
    public static GameObject Launcher(float forceParam = DefaultForce)
    {
        var go = new GameObject("RocketLancher");
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("launcher", 1.5f, 0.8f), sortingOrder = 14 });
        go.AddComponent(new RocketLancher { rocket = Rocket(forceParam) });
        return go;
    }

    /// <summary>A fire target: a trigger that fires the rocket on <paramref name="launcher"/>.</summary>
    public static GameObject FireTarget(GameObject? launcher)
    {
        var go = new GameObject("CannonFire");
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("fire_target", 1.1f, 1.1f), sortingOrder = 12 });
        go.AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true });
        go.AddComponent(new CannonFire { rocketLancher = launcher });
        return go;
    }

    public static void Register()
    {
        LevelTemplates.Add(new LevelTemplate("rocket_launcher",
            (o, ctx) => Launcher(o.Num("forceParam", DefaultForce)),
            ("forceParam", ParamKind.Number)));

        LevelTemplates.Add(new LevelTemplate("fire_target", (o, ctx) =>
        {
            var go = FireTarget(null);
            var fire = go.GetComponent<CannonFire>()!;
            ctx.Link(() => fire.rocketLancher = TemplateRefs.Need<RocketLancher>(ctx, o, "rocketLancher", "a rocket launcher")?.gameObject);
            return go;
        }, ("rocketLancher", ParamKind.Reference)));
    }
}
