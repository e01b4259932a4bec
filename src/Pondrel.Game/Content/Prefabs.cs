/*
 * Holds the physics materials and builds the ball and balloon objects from code. Balloon hands out
 * one cached Prefab per colour and trigger flag, whose builder calls BuildBalloon; other templates
 * may call BuildBalloon directly for a fresh object. A balloon keeps its collider on the root and
 * its pictures on the children Body and Burst, which the idle and pop clips look up and animate,
 * so the child names and their order matter.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>The templates of projectiles and targets, with their physical settings and looks.</summary>
public static class Prefabs
{
    /// <summary>
    /// Static fields initialise from top to bottom, so the materials stay above Ball, whose builder
    /// reads BallMaterial.
    /// </summary>
    public static readonly PhysicMaterial BallMaterial = new("BallMaterial", bounciness: 1f, friction: 0f);
    public static readonly PhysicMaterial WallMaterial = new("WallMaterial", bounciness: 0.9f, friction: 0f);
    public static readonly PhysicMaterial BalloonMaterial = new("BalloonMaterial", bounciness: 1f, friction: 0f);

    public static readonly string[] BalloonColours = { "red", "blue", "green", "yellow", "purple" };

    public static readonly Prefab Ball = new("Ball", BuildBall);

    private static readonly Dictionary<(string, bool), Prefab> BalloonCache = new();

    /// <summary>A balloon template of a colour; a trigger balloon lets projectiles fly through it.</summary>
    public static Prefab Balloon(string colour = "red", bool trigger = false)
    {
        // Look-up and insertion share one lock, so two threads asking for the same pair cannot
        // create two templates.
        lock (BalloonCache)
        {
            if (!BalloonCache.TryGetValue((colour, trigger), out var p))
            {
                p = new Prefab($"Balloon-{colour}{(trigger ? "-trigger" : "")}", () => BuildBalloon(colour, trigger));
                BalloonCache[(colour, trigger)] = p;
            }
            return p;
        }
    }

    private static GameObject BuildBall()
    {
        var go = new GameObject("Ball") { tag = "Bullet" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("ball", 0.7f, 0.7f), sortingOrder = 20 });
        go.AddComponent(new SphereCollider { radius = 0.35f, sharedMaterial = BallMaterial });
        go.AddComponent(new Rigidbody { mass = 1f, freezeRotation = true, isBullet = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("bounce", 0.15f), volume = 0.7f });
        go.AddComponent(new BallManager { speed = 14f });
        return go;
    }

    /// <summary>Builds one balloon of a colour, for templates that choose their colour as they go.</summary>
    public static GameObject BuildBalloon(string colour, bool trigger = false)
    {
        var go = new GameObject("Balloon") { tag = "Balloon" };
        go.AddComponent(new CapsuleCollider { radius = 0.48f, height = 1.25f, direction = 1, isTrigger = trigger, sharedMaterial = BalloonMaterial });
        go.AddComponent(new Rigidbody { isKinematic = true, useGravity = false, freezeRotation = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("pop", 0.3f) });

        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent(new SpriteRenderer { sprite = new Sprite("balloon_" + colour, 1.05f, 1.75f, new Vector2(0.5f, 0.69f)), sortingOrder = 10 });

        var burst = new GameObject("Burst");
        burst.transform.SetParent(go.transform, false);
        burst.AddComponent(new SpriteRenderer { sprite = new Sprite("pop", 1.6f, 1.6f), color = Color.white.WithAlpha(0), sortingOrder = 11 });

        // Shifts the bobbing by colour name length: red gives 0.11, blue 0.48, green 0.85. Yellow
        // and purple both have six letters, so both get 0.22 and move together.
        float phase = (colour.Length * 0.37f) % 1f;
        var idle = new AnimationClip("idle", 2.4f, loop: true).Track((g, t) =>
        {
            // The body is the balloon's first child.
            var b = g.transform.childCount > 0 ? g.transform.GetChild(0) : null;
            // One full sine turn fits the 2.4 second clip, so the loop's end meets its start
            // without a jump. Only the child moves, by up to 0.07; the collider stays put.
            if (b is not null) b.localPosition = new Vector3(0, 0.07f * MathF.Sin((t / 2.4f + phase) * MathF.Tau), 0);
        });
        var pop = new AnimationClip("pop", 0.35f).Track((g, t) =>
        {
            float k = t / 0.35f;
            if (g.transform.Find("Body") is { } b)
            {
                b.localScale = new Vector3(1 + 0.35f * k, 1 + 0.35f * k, 1);
                var sr = b.gameObject.GetComponent<SpriteRenderer>()!;
                // The body reaches zero alpha at k = 1 / 2.2, about 0.16 seconds in, while it is
                // still growing; Max stops the alpha from going negative afterwards.
                sr.color = sr.color.WithAlpha(Math.Max(0, 1 - k * 2.2f));
            }
            if (g.transform.Find("Burst") is { } f)
            {
                f.localScale = new Vector3(0.5f + 0.9f * k, 0.5f + 0.9f * k, 1);
                var sr = f.gameObject.GetComponent<SpriteRenderer>()!;
                // The burst fades in over the first 15% of the clip, then out in a straight line:
                // k = 0.15 gives 1, k = 0.575 gives 0.5 and k = 1 gives 0.
                sr.color = sr.color.WithAlpha(k < 0.15f ? k / 0.15f : Math.Max(0, 1 - (k - 0.15f) / 0.85f));
            }
        });
        var controller = new AnimatorController("idle");
        // The only transition leads from idle to pop when isDead is true; pop has none leading
        // back.
        controller.State("idle", idle).OnBool("isDead", true, "pop");
        controller.State("pop", pop);
        go.AddComponent(new Animator { controller = controller });
        go.AddComponent<Balloon>();
        return go;
    }
}
