using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

/// <summary>
/// The moving parts, force areas, wheels, switches and doors: how each is built (shape, physics,
/// pictures, animations) with the values a level gives it. Copies for code are in the prefabs below;
/// level files place them by the template names registered in <see cref="MechanismTemplates"/>.
/// </summary>
public static class MechanismPrefabs
{
    public const float DefaultWindForce = 12f;
    public const float DefaultFanSpeed = 1000f;

    // White streaks vanish against the sky; a cool tint keeps the wind readable.
    private static readonly Color WindTint = Color.FromBytes(150, 200, 245);

    public static readonly Prefab ShuttleLeftRight = new("MoveLeftRight", () => BuildShuttleLeftRight(new Vector2(2.4f, 0.4f), 2, 2, 1, 2));
    public static readonly Prefab ShuttleUpDown = new("MoveUpDown", () => BuildShuttleUpDown(new Vector2(2.4f, 0.4f), 2, 2, 1, false, 2));
    public static readonly Prefab Spinner = new("Rotate", () => BuildSpinner(new Vector2(3.2f, 0.32f), 90));
    public static readonly Prefab Fan = new("Fan", () => BuildFan(DefaultFanSpeed));
    public static readonly Prefab WindArea = new("FanArea", () => BuildWindArea(new Vector2(2f, 4f), DefaultWindForce, 0));
    public static readonly Prefab BlackHole = new("BlackHole", () => BuildBlackHole(0.8f));
    public static readonly Prefab Gyroscope = new("Gyroscope", () => BuildGyroscope(-90));
    public static readonly Prefab WheelBody = new("WheelObj", () => BuildWheel(1.6f, 0, 0));
    public static readonly Prefab FanSwitch = new("FanSwitch", BuildFanSwitch);
    public static readonly Prefab Door = new("BrickDoor", () => BuildDoor(new Vector2(3f, 0.4f), 90, 0.4f));
    public static readonly Prefab DoorPad = new("BrickDoorButton", BuildDoorPad);
    public static readonly Prefab CountText = new("CountText", () => BuildCountText(1.3f));
    public static readonly Prefab ObjectSwitch = new("ChangeObj", () => BuildObjectSwitch(1));

    // ---- moving and rotating parts -----------------------------------------------------------------

    /// <summary>A wall that moves by itself: bright, riveted, solid and bouncy like the fixed walls.</summary>
    public static GameObject MovingWall(string name, Vector2 size)
    {
        var go = new GameObject(name) { tag = "Wall" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("wall_moving"), drawMode = SpriteDrawMode.Sliced, size = size, sortingOrder = 1 });
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    public static GameObject BuildShuttleLeftRight(Vector2 size, float leftDis, float rightDis, int startForward, float moveSpeed)
    {
        var go = MovingWall("MoveLeftRight", size);
        go.AddComponent(new MoveLeftRight { leftDis = leftDis, rightDis = rightDis, startForward = startForward, moveSpeed = moveSpeed });
        return go;
    }

    public static GameObject BuildShuttleUpDown(Vector2 size, float upDis, float downDis, int startForward, bool oneWay, float moveSpeed)
    {
        var go = MovingWall("MoveUpDown", size);
        go.AddComponent(new MoveUpDown { upDis = upDis, downDis = downDis, startForward = startForward, oneWay = oneWay, moveSpeed = moveSpeed });
        return go;
    }

    /// <summary>A bar that turns about its centre, with a hub drawn over the axle.</summary>
    public static GameObject BuildSpinner(Vector2 size, int speed)
    {
        var go = MovingWall("Rotate", size);
        var hub = new GameObject("Hub");
        hub.transform.SetParent(go.transform, false);
        float d = Math.Min(size.Y * 1.6f, 0.6f);
        hub.AddComponent(new SpriteRenderer { sprite = new Sprite("fan", d, d), sortingOrder = 2 });
        go.AddComponent(new Game.Rotate { speed = speed });
        return go;
    }

    /// <summary>An invisible holder that keeps what hangs on it at the world angle offset + 90.</summary>
    public static GameObject BuildGyroscope(float offset)
    {
        var go = new GameObject("Gyroscope");
        go.AddComponent(new Game.Gyroscope { offset = offset });
        return go;
    }

    // ---- force areas ---------------------------------------------------------------------------------

    /// <summary>
    /// A fan: a solid housing with blades that turn at <paramref name="speed"/>. The blades hang on a
    /// mount held upright, so they turn at their own speed however the fan itself is placed.
    /// </summary>
    public static GameObject BuildFan(float speed)
    {
        var go = new GameObject("Fan") { tag = "Wall" };
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("fan", 1.3f, 1.3f), sortingOrder = 1 });
        go.AddComponent(new SphereCollider { radius = 0.6f, sharedMaterial = Prefabs.WallMaterial });
        var mount = new GameObject("Mount");
        mount.transform.SetParent(go.transform, false);
        mount.AddComponent(new Game.Gyroscope { offset = -90 });
        var blades = new GameObject("Blades");
        blades.transform.SetParent(mount.transform, false);
        blades.AddComponent(new SpriteRenderer { sprite = new Sprite("fan_blades", 1.15f, 1.15f), sortingOrder = 2 });
        blades.AddComponent(new FanManager { speed = speed });
        return go;
    }

    /// <summary>
    /// A wind area: a trigger box that throws what enters along the object's up axis, drawn as
    /// translucent streaks stretched over the box that breathe gently.
    /// </summary>
    public static GameObject BuildWindArea(Vector2 size, float enterForce, float stayForce)
    {
        var go = new GameObject("FanArea");
        go.AddComponent(new BoxCollider { size = new Vector3(size, 1), isTrigger = true });
        go.AddComponent(new FanArea { enterForce = enterForce, stayForce = stayForce });
        var look = new GameObject("Wind");
        look.transform.SetParent(go.transform, false);
        look.AddComponent(new SpriteRenderer { sprite = new Sprite("wind", size.X, size.Y), color = WindTint.WithAlpha(0.7f), sortingOrder = -5 });
        var breathe = new AnimationClip("blow", 1.2f, loop: true).Track((g, t) =>
        {
            if (g.transform.Find("Wind") is not { } w) return;
            float k = 0.5f + 0.5f * MathF.Sin(t / 1.2f * MathF.Tau);
            w.gameObject.GetComponent<SpriteRenderer>()!.color = WindTint.WithAlpha(0.55f + 0.3f * k);
            w.localPosition = new Vector3(0, 0.04f * size.Y * (k - 0.5f), 0);
        });
        var c = new AnimatorController("blow");
        c.State("blow", breathe);
        go.AddComponent(new Animator { controller = c });
        return go;
    }

    /// <summary>A black hole: a trigger disc with a swirl that turns and pulses gently.</summary>
    public static GameObject BuildBlackHole(float radius)
    {
        var go = new GameObject("BlackHole");
        go.AddComponent(new SphereCollider { radius = radius, isTrigger = true });
        go.AddComponent<Game.BlackHole>();
        var swirl = new GameObject("Swirl");
        swirl.transform.SetParent(go.transform, false);
        float d = radius * 2.3f;
        swirl.AddComponent(new SpriteRenderer { sprite = new Sprite("black_hole", d, d), sortingOrder = -4 });
        const float Length = 3f;
        var spin = new AnimationClip("swallow", Length, loop: true).Track((g, t) =>
        {
            if (g.transform.Find("Swirl") is not { } s) return;
            s.localRotation = Euler.FromZ(-360f * t / Length);
            float k = 1f + 0.06f * MathF.Sin(t / Length * 2 * MathF.Tau);
            s.localScale = new Vector3(k, k, 1);
        });
        var c = new AnimatorController("swallow");
        c.State("swallow", spin);
        go.AddComponent(new Animator { controller = c });
        return go;
    }

    // ---- the wheel -----------------------------------------------------------------------------------

    /// <summary>
    /// A wheel: the picture and a solid axle. What rides on it (bars, balloons) and its turning
    /// triggers are placed on it by the level.
    /// </summary>
    public static GameObject BuildWheel(float radius, float maxLeft, float maxRight)
    {
        var go = new GameObject("WheelObj") { tag = "Wall" };
        go.AddComponent(new SphereCollider { radius = radius * 0.14f, sharedMaterial = Prefabs.WallMaterial });
        var disc = new GameObject("Disc");
        disc.transform.SetParent(go.transform, false);
        disc.AddComponent(new SpriteRenderer { sprite = new Sprite("wheel", radius * 2, radius * 2), sortingOrder = -2 });
        go.AddComponent(new WheelObj { maxLeft = maxLeft, maxRight = maxRight });
        return go;
    }

    /// <summary>The wheel's turning trigger, a disc a projectile flies through.</summary>
    public static GameObject BuildWheelTrigger(float radius, int mode)
    {
        var go = new GameObject("Wheel");
        go.AddComponent(new SphereCollider { radius = radius, isTrigger = true });
        go.AddComponent(new Wheel { mode = mode });
        return go;
    }

    /// <summary>A target pad that slides its wheel left (or right).</summary>
    public static GameObject BuildWheelPad(bool toLeft)
    {
        var go = Pad(toLeft ? "WheelToLeft" : "WheelToRight", "click");
        if (toLeft) go.AddComponent<WheelToLeft>(); else go.AddComponent<WheelToRight>();
        return go;
    }

    /// <summary>An arrow beside the wheel, pointing the way it can still slide.</summary>
    public static GameObject BuildWheelMarker(bool pointsRight)
    {
        var go = new GameObject(pointsRight ? "RightMarker" : "LeftMarker");
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("wheel_marker", 0.8f, 0.8f), flipX = pointsRight, sortingOrder = 3 });
        return go;
    }

    private static GameObject Pad(string name, string? sound)
    {
        var go = new GameObject(name);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("pad", 1f, 1f), sortingOrder = 3 });
        go.AddComponent(new SphereCollider { radius = 0.45f, isTrigger = true });
        if (sound is not null)
        {
            go.AddComponent(new AudioSource { clip = new AudioClip(sound, 0.1f), volume = 0.8f });
            go.AddComponent(new HitSound { onlyTag = "Bullet" });
        }
        return go;
    }

    // ---- switches and doors --------------------------------------------------------------------------

    /// <summary>The fan switch: red in state 1, green in state 2; any body that enters flips it.</summary>
    public static GameObject BuildFanSwitch()
    {
        var go = new GameObject("Button");
        var red = new Sprite("switch_red", 0.9f, 0.9f);
        var sr = go.AddComponent(new SpriteRenderer { sprite = red, sortingOrder = 3 });
        go.AddComponent(new SphereCollider { radius = 0.42f, isTrigger = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("switch", 0.15f) });
        go.AddComponent(new Button { buttonRed = red, buttonGreen = new Sprite("switch_green", 0.9f, 0.9f), spriteRenderer = sr });
        return go;
    }

    /// <summary>
    /// A brick door hinged at its left end. "DoorShun" swings it clockwise by <paramref name="swing"/>
    /// degrees, "DoorNi" back, each over <paramref name="time"/> seconds of real time (the door
    /// countdown goes on while the game is paused, and so does the door).
    /// </summary>
    public static GameObject BuildDoor(Vector2 size, float swing, float time)
    {
        var go = new GameObject("BrickDoor");
        var hinge = new GameObject("Hinge");
        hinge.transform.SetParent(go.transform, false);
        hinge.transform.localPosition = new Vector3(-size.X / 2, 0, 0);
        var leaf = new GameObject("Leaf") { tag = "Wall" };
        leaf.transform.SetParent(hinge.transform, false);
        leaf.transform.localPosition = new Vector3(size.X / 2, 0, 0);
        leaf.AddComponent(new SpriteRenderer { sprite = new Sprite("door"), drawMode = SpriteDrawMode.Sliced, size = size, sortingOrder = 1 });
        leaf.AddComponent(new BoxCollider { size = new Vector3(size, 1), sharedMaterial = Prefabs.WallMaterial });
        var pin = new GameObject("Pin");
        pin.transform.SetParent(hinge.transform, false);
        float d = size.Y * 1.3f;
        pin.AddComponent(new SpriteRenderer { sprite = new Sprite("fan", d, d), sortingOrder = 2 });

        go.AddComponent(new AudioSource { clip = new AudioClip("door", 0.4f) });
        var animator = go.AddComponent(new Animator { controller = DoorController(swing, time), unscaledTime = true });
        go.AddComponent(new BrickDoor { animator = animator });
        return go;
    }

    /// <summary>Closed ⇄ open; either trigger is taken from whatever pose the door is in.</summary>
    public static AnimatorController DoorController(float swing, float time)
    {
        static void Hinge(GameObject g, float angle)
        {
            if (g.transform.Find("Hinge") is { } h) h.localRotation = Euler.FromZ(angle);
        }
        time = Math.Max(0.01f, time);
        var c = new AnimatorController("closed");
        c.State("closed", new AnimationClip("closed", 1f, loop: true).Track((g, _) => Hinge(g, 0)));
        c.State("opening", new AnimationClip("opening", time).Track((g, t) => Hinge(g, -swing * Ease.SmoothStep(t / time))).Event("Play", 0.001f), next: "open");
        c.State("open", new AnimationClip("open", 1f, loop: true).Track((g, _) => Hinge(g, -swing)));
        c.State("closing", new AnimationClip("closing", time).Track((g, t) => Hinge(g, -swing * (1 - Ease.SmoothStep(t / time)))).Event("Play", 0.001f), next: "closed");
        c.AnyOnTrigger("DoorShun", "opening");
        c.AnyOnTrigger("DoorNi", "closing");
        return c;
    }

    /// <summary>The door's target pad.</summary>
    public static GameObject BuildDoorPad()
    {
        var go = Pad("BrickDoorButton", null);
        go.AddComponent<BrickDoorButton>();
        return go;
    }

    /// <summary>The door countdown's digits in the field; hidden until a countdown runs.</summary>
    public static GameObject BuildCountText(float height)
    {
        var go = new GameObject("CountText");
        go.AddComponent(new TextMesh { text = "", characterSize = height, color = UiKit.Gold, bold = true, sortingOrder = 60 });
        go.SetActive(false);
        return go;
    }

    /// <summary>The object switch: a toggle that shows which of its two objects is out.</summary>
    public static GameObject BuildObjectSwitch(int state)
    {
        var go = new GameObject("ChangeObj");
        var off = new Sprite("toggle_off", 1.2f, 0.6f);
        var sr = go.AddComponent(new SpriteRenderer { sprite = off, sortingOrder = 3 });
        go.AddComponent(new BoxCollider { size = new Vector3(1.2f, 0.6f, 1), isTrigger = true });
        go.AddComponent(new AudioSource { clip = new AudioClip("switch", 0.15f) });
        var change = go.AddComponent(new ChangeObj { state = state });
        go.AddComponent(new ChangeObjLook { target = change, spriteRenderer = sr, stateTwo = new Sprite("toggle_on", 1.2f, 0.6f), otherwise = off });
        return go;
    }
}
