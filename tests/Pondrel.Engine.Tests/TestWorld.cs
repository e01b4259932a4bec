using System.Numerics;
using Pondrel.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Pondrel.Engine.Tests;

/// <summary>A runtime with one scene made by the test's builder, driven frame by frame.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>
    /// Length of one fixed step in seconds. Steps and StepIndex both rely on the runtime using this
    /// same length.
    /// </summary>
    public const float Step = 0.02f;

    public Runtime Runtime { get; }

    public TestWorld(Action<Scene> build, string sceneName = "Test")
    {
        Runtime = new Runtime(new EngineOptions { EchoLogToConsole = false, RethrowScriptErrors = true });
        Runtime.Scenes.Register(sceneName, build);
        Runtime.Scenes.LoadNow(sceneName);
    }

    /// <summary>Game frames; each is one fixed step long.</summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(); }

    /// <summary>Host frames at 60 a second: five of every six run a game frame.</summary>
    public void HostFrames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    /// <summary>Frames of exactly one fixed step each.</summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Runtime.Step(); }

    /// <summary>Runs one-step frames until the condition holds; false when it never did.</summary>
    public bool StepUntil(Func<bool> done, int maxSteps)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (done()) return true;
            Runtime.Step();
        }
        return done();
    }

    /// <summary>The index of the fixed step that is running or last ran.</summary>
    public static int StepIndex => (int)Math.Round(Runtime.Current.Time.fixedTime / Step);

    /// <summary>
    /// Gives a pointer position for a world point and drops the depth. The scene must already have
    /// a main camera.
    /// </summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Call it inside a builder. The camera stands 10 units away from the z = 0 plane in which the
    /// bodies move.
    /// </summary>
    public static GameObject MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>();
        return go;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records the hooks it receives into a shared list as "name:Hook".</summary>
public class HookProbe : Behaviour
{
    /// <summary>
    /// Can be replaced, so several probes may write to one list and show the order of hooks across
    /// objects. Set it in an object initializer to catch Awake as well.
    /// </summary>
    public List<string> log = new();
    /// <summary>
    /// Turn off to leave out the three hooks that repeat; the hooks for creation, switching and
    /// removal are still recorded.
    /// </summary>
    public bool logFrameHooks = true;

    private void Add(string hook) => log.Add($"{name}:{hook}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() { if (logFrameHooks) Add("FixedUpdate"); }
    protected internal override void Update() { if (logFrameHooks) Add("Update"); }
    protected internal override void LateUpdate() { if (logFrameHooks) Add("LateUpdate"); }
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>Collects contact and trigger events with the step they arrived in.</summary>
public class PhysicsProbe : Behaviour
{
    public readonly List<(string other, int step)> contacts = new();
    public readonly List<(string other, int step)> contactEnds = new();
    public readonly List<(string other, int step)> enters = new();
    public readonly List<(string other, int step)> stays = new();
    public readonly List<(string other, int step)> exits = new();
    /// <summary>
    /// Stays true once set. Each hook checks the lock, so a test can tell whether events arrived
    /// during the physics step, when the world may not be changed.
    /// </summary>
    public bool sawLockedWorld;
    /// <summary>
    /// Lets a test act from inside the event, for example to remove an object. It runs after the
    /// event is recorded, so the entry is there even if the action throws.
    /// </summary>
    public Action<PhysicsProbe, Collision>? onContact;
    public Action<PhysicsProbe, Collider>? onEnter;

    private void Check() { if (Runtime.Current.Physics.AetherWorld.IsLocked) sawLockedWorld = true; }

    protected internal override void OnCollisionEnter(Collision c)
    {
        Check();
        contacts.Add((c.gameObject.name, TestWorld.StepIndex));
        onContact?.Invoke(this, c);
    }

    protected internal override void OnCollisionExit(Collision c)
    {
        Check();
        contactEnds.Add((c.gameObject.name, TestWorld.StepIndex));
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Check();
        enters.Add((other.gameObject.name, TestWorld.StepIndex));
        onEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other) { Check(); stays.Add((other.gameObject.name, TestWorld.StepIndex)); }

    protected internal override void OnTriggerExit(Collider other) { Check(); exits.Add((other.gameObject.name, TestWorld.StepIndex)); }
}

/// <summary>Moves its object by its transform on every fixed step (a shuttle, a drifting balloon).</summary>
public class StepMover : Behaviour
{
    /// <summary>
    /// Distance per fixed step, not per second: 0.1 here is 5 units per second at 50 steps.
    /// </summary>
    public Vector3 perStep;
    protected internal override void FixedUpdate() => transform.position += perStep;
}

/// <summary>Grows its object's scale on every fixed step up to a limit (an explosion).</summary>
public class StepGrower : Behaviour
{
    public float factor = 1.1f;
    public float maxScale = 6f;
    protected internal override void FixedUpdate()
    {
        // The limit is tested before growing, so the last step may pass it: from 1 with the
        // defaults, step 18 gives 5.56 and step 19 gives 6.12, where it stops. Only X is compared,
        // though all axes grow.
        if (transform.localScale.X < maxScale) transform.localScale *= factor;
    }
}

public static class Make
{
    public static GameObject Ball(string name, Vector3 at, float radius = 0.5f, bool kinematic = false, bool gravity = true, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var col = go.AddComponent<SphereCollider>();
        col.radius = radius;
        col.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return go;
    }

    /// <summary>
    /// Has a collider but no Rigidbody, unlike Ball, so it serves as fixed scenery unless the
    /// caller adds one.
    /// </summary>
    public static GameObject Box(string name, Vector3 at, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(size, 1);
        col.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Returns the existing probe if there is one, so repeated calls on an object read the same
    /// records.
    /// </summary>
    public static PhysicsProbe Probe(this GameObject go) => go.GetComponent<PhysicsProbe>() ?? go.AddComponent<PhysicsProbe>();
}
