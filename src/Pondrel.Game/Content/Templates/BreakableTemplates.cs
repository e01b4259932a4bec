/*
 * Builds the breakable and hanging pieces of the levels in code, and registers the templates
 * through which level files place them. Each builder returns a finished object with its picture,
 * collider and scripts, and Register wraps the builders with default sizes and named parameters.
 * References to other level objects are resolved in ctx.Link callbacks, not while a piece is being
 * built, so a hanging piece first gets a joint with no body and is tied on later. Rope and ice
 * carry their own break animations, each ending in a lifeEnd event.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

/// <summary>
/// Wood, wooden balls, ropes, ice, bricks, the tutorial hand and the level scripts of levels 9, 19 and
/// 34, and how level files place them.
/// </summary>
public static class BreakableTemplates
{
    /// <summary>
    /// Both materials are shared by every piece that uses them, so changing a value at run time
    /// would affect all of those pieces together.
    /// </summary>
    public static readonly PhysicMaterial WoodMaterial = new("WoodMaterial", bounciness: 0.5f, friction: 0.5f);
    public static readonly PhysicMaterial IceMaterial = new("IceMaterial", bounciness: 0.6f, friction: 0.05f);

    /// <summary>
    /// The radius sets both the collider and the picture, which is drawn at twice the radius, 0.9
    /// across, so the two stay matched.
    /// </summary>
    public const float WoodBallRadius = 0.45f, WoodBallMass = 1.2f;
    public const float HangingMass = 1.5f;
    /// <summary>
    /// IceBreakLength must stay above 0.2: the shatter clip spends its first 0.2 seconds cracked
    /// and divides by what remains. RopeCutLength is a divisor too and must not be zero.
    /// </summary>
    public const float IceBreakLength = 0.5f, RopeCutLength = 0.35f;

    /// <summary>
    /// Declared below WoodMaterial on purpose of order: static fields are initialised from top to
    /// bottom, so the material is set whenever the builder runs.
    /// </summary>
    public static readonly Prefab WoodBall = new("WoodBall", BuildWoodBall);

    private static GameObject BuildWoodBall()
    {
        var go = new GameObject("WoodBall") { tag = "WoodBall" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("woodball", 2 * WoodBallRadius, 2 * WoodBallRadius), sortingOrder = 8 });
        go.AddComponent(new SphereCollider { radius = WoodBallRadius, sharedMaterial = WoodMaterial });
        go.AddComponent(new Rigidbody { mass = WoodBallMass, angularDrag = 0.3f });
        go.AddComponent<Game.WoodBall>();
        return go;
    }

    /// <summary>A plank darts stick into and cakes stick to.</summary>
    public static GameObject Wood(Vector2 size)
    {
        // One size feeds both the sliced picture and the collider. No Rigidbody is added here; a
        // plank gets one only when it is hung through HangOn.
        var go = new GameObject("Wood") { tag = "Wood" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("wood"), drawMode = SpriteDrawMode.Sliced, size = size, sortingOrder = 2 });
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1), sharedMaterial = WoodMaterial });
        return go;
    }

    /// <summary>A brick block; it counts as a wall.</summary>
    public static GameObject Brick(Vector2 size)
    {
        var go = new GameObject("Brick") { tag = "Wall" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("brick"), drawMode = SpriteDrawMode.Sliced, size = size, sortingOrder = 2 });
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    /// <summary>
    /// Hangs a piece on another body: its own weight, a joint to the body and the release script that
    /// drops it once that body is gone.
    /// </summary>
    public static void HangOn<TRelease>(GameObject piece, Rigidbody? on) where TRelease : Behaviour, new()
    {
        // Expects a piece without a Rigidbody, as Wood and Brick return it. The body is added
        // before the joint that ties it. A null body is allowed here, because HangIfAsked connects
        // the real one later.
        piece.AddComponent(new Rigidbody { mass = HangingMass });
        piece.AddComponent(new FixedJoint { connectedBody = on });
        piece.AddComponent(new TRelease());
    }

    /// <summary>
    /// A rope: a trigger with a fixed body for pieces to hang on. A dart sets "IsCut"; the cut clip parts
    /// the rope and ends in <see cref="Rope.lifeEnd"/>.
    /// </summary>
    public static GameObject Rope(float length)
    {
        var go = new GameObject("Rope") { tag = "Rope" };
        go.AddComponent(new BoxCollider { size = new Vector3(0.3f, length, 1), isTrigger = true });
        // Kinematic and without gravity, so the rope stays in place while it carries the joints of
        // hanging pieces.
        go.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        go.AddComponent(new AudioSource { clip = new AudioClip("rope_cut", 0.3f) });
        // Two halves so the cut can part them: the upper one shrinks up, the lower one drops away.
        Strand(go, "Upper", length / 2, +length / 4);
        // Each strand is half the length and centred a quarter from the middle. With length 3 they
        // are 1.5 long at +0.75 and -0.75, and together cover -1.5 to 1.5 without a gap.
        Strand(go, "Lower", length / 2, -length / 4);

        var idle = new AnimationClip("idle", 1f);
        var cut = new AnimationClip("cut", RopeCutLength).Track((g, t) =>
        {
            float k = t / RopeCutLength;
            if (g.transform.Find("Upper") is { } u)
            {
                // Scaling works around the centre, so the centre is moved up to hold the top edge
                // at length / 2. With length 3 and k = 1 the strand is 0.6 long and centred at
                // 1.2, so its top is still at 1.5.
                u.localScale = new Vector3(1, 1 - 0.6f * k, 1);
                u.localPosition = new Vector3(0, length / 2 - length / 4 * (1 - 0.6f * k), 0);
            }
            if (g.transform.Find("Lower") is { } l)
            {
                // The fall grows with k squared, like a drop from rest, and totals 2.5 units
                // whatever the rope's length.
                l.localPosition = new Vector3(0, -length / 4 - 2.5f * k * k, 0);
                l.localEulerAngles = new Vector3(0, 0, 25 * k);
            }
            Anim.SetAlpha(g, 1 - k);
        }).Event("lifeEnd");
        // The cut clip captures this rope's length, so the controller cannot be shared between
        // ropes of different lengths. The cut state has no way back to idle.
        var controller = new AnimatorController("idle");
        controller.State("idle", idle).OnBool("IsCut", true, "cut");
        controller.State("cut", cut);
        go.AddComponent(new Animator { controller = controller });
        go.AddComponent<Game.Rope>();
        return go;
    }

    private static GameObject Strand(GameObject rope, string name, float length, float y)
    {
        // The name matters: the cut clip finds the strands as "Upper" and "Lower", and silently
        // skips one it cannot find.
        var s = new GameObject(name);
        s.transform.SetParent(rope.transform, false);
        s.transform.localPosition = new Vector3(0, y, 0);
        s.AddComponent(new SpriteRenderer { sprite = new Sprite("rope"), drawMode = SpriteDrawMode.Sliced, size = new Vector2(0.18f, length), sortingOrder = 3 });
        return s;
    }

    /// <summary>An ice block: solid, broken only by a blast. Its animator is off until then; switched on it cracks and shatters.</summary>
    public static GameObject Ice(Vector2 size)
    {
        var go = new GameObject("Ice");
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("ice"), drawMode = SpriteDrawMode.Sliced, size = size, sortingOrder = 4 });
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1), sharedMaterial = IceMaterial });
        var cracked = new Sprite("ice_cracked");
        var shatter = new AnimationClip("break", IceBreakLength).Track((g, t) =>
        {
            var sr = g.GetComponent<SpriteRenderer>()!;
            sr.sprite = cracked;
            // k stays 0 for the first 0.2 seconds, so the cracked picture shows at full size and
            // opacity before it goes. At t = 0.35, k is 0.5, giving 1.06 times the size and half
            // opacity.
            float k = Math.Clamp((t - 0.2f) / (IceBreakLength - 0.2f), 0f, 1f);
            // Computed from the captured starting size, not from the current one, so the growth
            // does not build up from frame to frame.
            sr.size = size * (1 + 0.12f * k);
            sr.color = Color.white.WithAlpha(1 - k);
        }).Event("lifeEnd");
        var controller = new AnimatorController("break");
        controller.State("break", shatter);
        // "break" is the controller's only state and its starting one, so an enabled animator
        // would shatter the ice as soon as it was placed.
        go.AddComponent(new Animator { controller = controller, enabled = false });
        go.AddComponent<IceManager>();
        return go;
    }

    /// <summary>The tutorial hand, bobbing towards what it points at (its up direction).</summary>
    public static GameObject Hand(GameObject? tutorialObj)
    {
        var go = new GameObject("Hand");
        // The picture is a child so that the bobbing writes only the child's local position,
        // leaving the placement and rotation of the hand itself alone.
        var picture = new GameObject("Picture");
        picture.transform.SetParent(go.transform, false);
        picture.AddComponent(new SpriteRenderer { sprite = new Sprite("hand", 1.1f, 1.3f, new Vector2(0.45f, 0.95f)), sortingOrder = 60 });
        var bob = new AnimationClip("point", 0.9f, loop: true).Track((g, t) =>
        {
            // The cosine term runs 0, 1, 0 over one loop: no offset at t = 0, 0.18 back at 0.45
            // and none again at 0.9, so the loop closes without a jump.
            if (g.transform.Find("Picture") is { } p) p.localPosition = new Vector3(0, -0.18f * (0.5f - 0.5f * MathF.Cos(t / 0.9f * MathF.Tau)), 0);
        });
        var controller = new AnimatorController("point");
        controller.State("point", bob);
        go.AddComponent(new Animator { controller = controller, unscaledTime = true });
        go.AddComponent(new Hand { tutorialObj = tutorialObj });
        return go;
    }

    /// <summary>
    /// Each entry pairs a level-file name with a builder and the extra parameters it accepts. A
    /// parameter read in a builder should also be listed with its kind at the end of the entry.
    /// </summary>
    public static void Register()
    {
        LevelTemplates.Add(new LevelTemplate("wood", (o, ctx) =>
        {
            var go = Wood(o.Size ?? new Vector2(2.4f, 0.4f));
            HangIfAsked<Scene10Wood>(go, o, ctx);
            return go;
        }, ("hangOn", ParamKind.Reference)));

        LevelTemplates.Add(new LevelTemplate("brick", (o, ctx) =>
        {
            var go = Brick(o.Size ?? new Vector2(1.2f, 0.6f));
            HangIfAsked<Scene25Brick>(go, o, ctx);
            return go;
        }, ("hangOn", ParamKind.Reference)));

        LevelTemplates.Add(new LevelTemplate("woodball", (o, ctx) => EngineObject.Instantiate(WoodBall)));

        // Only the height of a given size is used, as a rope's width is fixed; without a size it
        // is 3 long.
        LevelTemplates.Add(new LevelTemplate("rope", (o, ctx) => Rope(o.Size?.Y ?? 3f)));

        LevelTemplates.Add(new LevelTemplate("ice", (o, ctx) => Ice(o.Size ?? new Vector2(1.6f, 1.6f))));

        LevelTemplates.Add(new LevelTemplate("hand", (o, ctx) =>
        {
            var go = Hand(null);
            var hand = go.GetComponent<Hand>()!;
            ctx.Link(() => hand.tutorialObj = ctx.Ref(o, "tutorialObj"));   // optional: without it the hand stays
            return go;
        }, ("tutorialObj", ParamKind.Reference)));

        LevelTemplates.Add(new LevelTemplate("scene9_logic", (o, ctx) =>
        {
            var go = new GameObject("Scene9Logic");
            var logic = go.AddComponent(new Scene9Logic { woodBall = WoodBall });
            // The ball is optional: with no object found, the ?. leaves logic.ball null.
            ctx.Link(() => logic.ball = ctx.Ref(o, "ball")?.transform);
            return go;
        }, ("ball", ParamKind.Reference)));

        LevelTemplates.Add(new LevelTemplate("scene19_logic", (o, ctx) =>
        {
            var go = new GameObject("Scene19Logic");
            var logic = go.AddComponent(new Scene19Logic());
            ctx.Link(() =>
            {
                // Need asks for an object with the given component, and the script then keeps its
                // GameObject. A null result is passed on as null.
                logic.fanArea = TemplateRefs.Need<FanArea>(ctx, o, "fanArea", "a wind area")?.gameObject;
                logic.ice = TemplateRefs.Need<IceManager>(ctx, o, "ice", "an ice block")?.gameObject;
            });
            return go;
        }, ("fanArea", ParamKind.Reference), ("ice", ParamKind.Reference)));

        LevelTemplates.Add(new LevelTemplate("scene34_logic", (o, ctx) =>
        {
            var go = new GameObject("Scene34Logic");
            var logic = go.AddComponent(new Scene34Logic());
            ctx.Link(() =>
            {
                logic.bh1 = TemplateRefs.Need<BlackHole>(ctx, o, "bh1", "a black hole")?.gameObject;
                logic.bh2 = TemplateRefs.Need<BlackHole>(ctx, o, "bh2", "a black hole")?.gameObject;
                // Which hole starts switched on is level content; without "startOn" both stay as placed.
                if (!o.Has("startOn")) return;
                // Only the value 2 starts the second hole; any other number, such as 1 or 3,
                // starts the first.
                bool first = o.Int("startOn", 1) != 2;
                // Each hole is switched separately, so if one reference is missing the other still
                // gets its state.
                logic.bh1?.SetActive(first);
                logic.bh2?.SetActive(!first);
            });
            return go;
        }, ("bh1", ParamKind.Reference), ("bh2", ParamKind.Reference), ("startOn", ParamKind.Integer)));
    }

    private static void HangIfAsked<TRelease>(GameObject piece, LevelObject o, LevelContext ctx) where TRelease : Behaviour, new()
    {
        // Without "hangOn" the piece gets no Rigidbody, joint or release script and stays a fixed
        // part of the level.
        if (!o.Has("hangOn")) return;
        // The piece is complete before its support is known; the callback below fills in the
        // connected body.
        HangOn<TRelease>(piece, null);
        var joint = piece.GetComponent<FixedJoint>()!;
        ctx.Link(() =>
        {
            // Searches the named object and its children, inactive ones included. A reference that
            // yields no object and an object without a body both end in null, and both are
            // reported.
            joint.connectedBody = ctx.Ref(o, "hangOn")?.GetComponentInChildren<Rigidbody>(true);
            if (joint.connectedBody is null)
                TemplateRefs.Report(o, "hangOn", $"\"@{o.RefId("hangOn")}\" has no body to hang on (use a rope); the piece drops at once");
        });
    }
}
