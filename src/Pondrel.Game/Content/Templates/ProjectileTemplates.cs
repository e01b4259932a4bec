using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// The darts, cake and bomb templates. Each has its own physics material, so the rocket can tell what
/// flew into it; all carry the tag "Bullet".
/// </summary>
public static class ProjectileTemplates
{
    public static readonly PhysicMaterial DartsMaterial = new(Cannon.MaterialNames[1], bounciness: 0f, friction: 0f);
    public static readonly PhysicMaterial CakeMaterial = new(Cannon.MaterialNames[2], bounciness: 0.15f, friction: 0.6f);
    public static readonly PhysicMaterial BombMaterial = new(Cannon.MaterialNames[3], bounciness: 0.45f, friction: 0.3f);

    public const float DartsSpeed = 18f;
    public const float CakeDropTime = 3f;
    // Cake and bomb keep the speed the shot gives them (Δv = force × 0.02 s ÷ mass); at 0.65 a normal
    // shot of 600 leaves at about 18 units a second and can reach the top of the field.
    public const float LobMass = 0.65f;
    /// <summary>Radius the bomb's blast grows to, and the seconds it takes.</summary>
    public const float BlastRadius = 2.3f, BlastGrow = 0.4f, BlastLength = 0.55f;

    public static readonly Prefab Darts = new("Darts", BuildDarts);
    public static readonly Prefab Cake = new("Cake", BuildCake);
    public static readonly Prefab Bomb = new("Bomb", BuildBomb);

    /// <summary>The four templates in item order (ball, darts, cake, bomb), as the rocket loads them.</summary>
    public static List<Prefab?> InItemOrder() => new() { Prefabs.Ball, Darts, Cake, Bomb };

    /// <summary>
    /// Sandbox aid: a row of four item icons at the bottom left of the screen that switch what the next
    /// shot fires (the level file's "bulletType" is the one chosen at the start).
    /// </summary>
    public static GameObject ItemPicker(GameObject hud)
    {
        var row = UiKit.Node(hud, "ItemPicker", 0f, 0f, 330, 270, 620, 150);
        var picker = row.AddComponent(new SandboxItemPicker());
        string[] icons = { "icon_ball", "icon_darts", "icon_cake", "icon_bomb" };
        for (int i = 0; i < icons.Length; i++)
        {
            int id = i + 1;
            float x = -230 + 153 * i;
            picker.rings[i] = UiKit.Picture(row, "Ring" + id, "panel", 0.5f, 0.5f, x, 0, 148, 148, ImageType.Sliced, UiKit.Gold.WithAlpha(0));
            var icon = UiKit.Node(row, "Item" + id, 0.5f, 0.5f, x, 0, 130, 130);
            icon.AddComponent(new Image { sprite = new Sprite(icons[i]), raycastTarget = true, preserveAspect = true });
            icon.AddComponent<Button>().onClick.AddListener(() => picker.Choose(id));
        }
        return row;
    }

    public static void Register()
    {
        LevelTemplates.Add(new LevelTemplate("item_picker", (o, ctx) =>
        {
            ItemPicker(ctx.Builder.Hud);
            // The level file still wants an object to place; the row itself lives in the interface.
            return new GameObject("ItemPickerAnchor");
        }));
    }

    private static GameObject BuildDarts()
    {
        var go = new GameObject("Darts") { tag = "Bullet" };
        go.AddComponent(new SphereCollider { radius = 0.15f, sharedMaterial = DartsMaterial });
        // No gravity: darts fly straight, and the speed is kept constant anyway.
        go.AddComponent(new Rigidbody { mass = 0.2f, useGravity = false, freezeRotation = true, isBullet = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("dart_in", 0.2f) });
        // The tip sits just beyond the round body, so a stuck dart looks driven in.
        var image = new GameObject("Image");
        image.transform.SetParent(go.transform, false);
        var sr = image.AddComponent(new SpriteRenderer { sprite = new Sprite("darts", 0.24f, 0.9f, new Vector2(0.5f, 0.67f)), sortingOrder = 21 });
        go.AddComponent(new DartsManager
        {
            speed = DartsSpeed,
            dartsIn = new AudioClip("dart_in", 0.2f),
            dartsEnd = new AudioClip("dart_break", 0.25f),
            image = sr,
            brokenSprite = new Sprite("darts_broken", 0.3f, 0.9f, new Vector2(0.5f, 0.67f)),
        });
        return go;
    }

    private static GameObject BuildCake()
    {
        var go = new GameObject("Cake") { tag = "Bullet" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("cake", 0.85f, 0.85f), sortingOrder = 20 });
        go.AddComponent(new SphereCollider { radius = 0.38f, sharedMaterial = CakeMaterial });
        go.AddComponent(new Rigidbody { mass = LobMass, freezeRotation = true, isBullet = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("cake_stick", 0.25f) });
        // On the cake itself: the cake turns to its motion, an offset label would swing round with it.
        var text = new GameObject("Count");
        text.transform.SetParent(go.transform, false);
        var count = text.AddComponent(new TextMesh { text = "3", characterSize = 0.5f, color = Color.white, sortingOrder = 52 });
        text.SetActive(false);
        go.AddComponent(new CakeManager { dropTime = CakeDropTime, countText = count });
        return go;
    }

    private static GameObject BuildBomb()
    {
        var go = new GameObject("Bomb") { tag = "Bullet" };
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent(new SpriteRenderer { sprite = new Sprite("bomb", 0.85f, 0.85f), sortingOrder = 20 });
        var blast = new GameObject("Blast");
        blast.transform.SetParent(go.transform, false);
        blast.AddComponent(new SpriteRenderer { sprite = new Sprite("explosion", 2f, 2f), color = Color.white.WithAlpha(0), sortingOrder = 30 });
        var text = new GameObject("Count");
        text.transform.SetParent(go.transform, false);
        text.transform.localPosition = new Vector3(-0.02f, -0.05f, 0);
        var count = text.AddComponent(new TextMesh { text = "4", characterSize = 0.42f, color = Color.white, sortingOrder = 51 });

        go.AddComponent(new SphereCollider { radius = 0.36f, sharedMaterial = BombMaterial });
        go.AddComponent(new Rigidbody { mass = LobMass, freezeRotation = true, isBullet = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("explosion", 0.6f) });

        var controller = new AnimatorController("explode");
        controller.State("explode", BlastClip());
        go.AddComponent(new Animator { controller = controller, enabled = false });
        go.AddComponent(new BombManager { countText = count });
        return go;
    }

    /// <summary>The blast: the bomb stops where it is, its trigger sphere grows, the picture flares and fades, then the bomb goes.</summary>
    private static AnimationClip BlastClip() => new AnimationClip("explode", BlastLength).Track((go, t) =>
    {
        if (go.GetComponent<Rigidbody>() is { isKinematic: false } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        float k = Ease.OutQuad(t / BlastGrow);
        float radius = Ease.Lerp(0.36f, BlastRadius, k);
        if (go.GetComponent<SphereCollider>() is { } sphere) sphere.radius = radius;
        if (go.transform.Find("Body") is { } b) b.gameObject.SetActive(false);
        if (go.transform.Find("Count") is { } c) c.gameObject.SetActive(false);
        if (go.transform.Find("Blast") is { } f)
        {
            Anim.SetScale(f.gameObject, radius);
            float fade = t < BlastGrow ? 1f : 1f - (t - BlastGrow) / (BlastLength - BlastGrow);
            f.gameObject.GetComponent<SpriteRenderer>()!.color = Color.white.WithAlpha(Math.Clamp(fade, 0f, 1f));
        }
    }).Event("lifeEnd");
}
