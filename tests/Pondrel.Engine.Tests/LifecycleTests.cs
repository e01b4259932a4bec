/*
 * Checks when the engine calls a behaviour's hooks as objects are built, switched on and off,
 * copied from templates, made during play and destroyed. Most tests attach a HookProbe, which
 * writes "object:hook" to a list, and compare that list with the exact order expected, clearing it
 * between stages. Objects made in the TestWorld callback wake only once the callback is done,
 * while those made later wake at once. Each step runs one frame, with FixedUpdate, Update and
 * LateUpdate in that order.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_from_creation_to_removal()
    {
        var log = new List<string>();
        GameObject? go = null;
        using var w = new TestWorld(_ =>
        {
            go = new GameObject("a");
            // The list is assigned after the component joins, yet Awake is still logged, because
            // waking waits for the builder to finish.
            go.AddComponent<HookProbe>().log = log;
        });
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);

        log.Clear();
        w.Steps(1);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, log);

        log.Clear();
        go!.SetActive(false);
        // Both hooks run inside SetActive, as no step passes before the log is read.
        go.SetActive(true);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, log);

        log.Clear();
        EngineObject.Destroy(go);
        w.Steps(1);
        // Still alive for the rest of the frame it was removed in; no second Start.
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);
    }

    [Fact]
    public void An_object_made_inactive_wakes_only_when_activated_and_starts_before_its_first_update()
    {
        var log = new List<string>();
        GameObject? go = null;
        using var w = new TestWorld(_ =>
        {
            go = new GameObject("late");
            go.AddComponent<HookProbe>().log = log;
            // Switched off before the builder ends, so the object has not woken and even Awake is
            // held back.
            go.SetActive(false);
        });
        w.Steps(5);
        Assert.Empty(log);

        go!.SetActive(true);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable" }, log);
        w.Steps(1);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:Start", "late:FixedUpdate", "late:Update", "late:LateUpdate" }, log);

        log.Clear();
        go.SetActive(false);
        w.Steps(2);
        go.SetActive(true);
        w.Steps(1);
        // Awake and Start are missing here: they run once in a behaviour's life, while OnEnable
        // runs at each activation.
        Assert.Equal(new[] { "late:OnDisable", "late:OnEnable", "late:FixedUpdate", "late:Update", "late:LateUpdate" }, log);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_wakes_with_the_parent_and_is_disabled_with_it()
    {
        var log = new List<string>();
        GameObject? parent = null;
        using var w = new TestWorld(_ =>
        {
            parent = new GameObject("p");
            parent.SetActive(false);
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform);
            child.AddComponent<HookProbe>().log = log;
            child.GetComponent<HookProbe>()!.logFrameHooks = false;
        });
        w.Steps(1);
        Assert.Empty(log);
        parent!.SetActive(true);
        parent.SetActive(false);
        // The child's own active flag was never touched; the parent's switch alone wakes, enables
        // and disables it, all without a step.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable" }, log);
    }

    /// <summary>Reads, in its creation hook, what the template builder set up around it.</summary>
    public class TemplateReader : Behaviour
    {
        public int speed;
        public string? seenInAwake;
        public int stage;
        protected internal override void Awake()
        {
            var p = transform.position;
            // Climbs to the highest ancestor that still has a TemplateReader. A plain holder has
            // none, so the climb stops at the copy's root and the count covers the copy alone.
            var top = transform;
            while (top.parent?.gameObject.GetComponent<TemplateReader>() is not null) top = top.parent;
            seenInAwake = $"speed={speed} pos=({p.X:0.#},{p.Y:0.#}) parts={top.GetComponentsInChildren<TemplateReader>().Length} " +
                          $"parent={transform.parent?.gameObject.name ?? "-"}";
        }
        protected internal override void Start() => stage = 1;
    }

    private static Prefab TwoPartTemplate() => new("pair", () =>
    {
        var root = new GameObject("root");
        var r = root.AddComponent<TemplateReader>();
        var child = new GameObject("child");
        // With worldPositionStays false the child keeps local coordinates, so its offset of 1
        // follows the root: a copy at (4,-2) has its child at (5,-2), and one under the holder at
        // (10,0) has it at (11,0).
        child.transform.SetParent(root.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.AddComponent<TemplateReader>().speed = 5;
        r.speed = 3;   // set after the component joined: Awake must still see it
        return root;
    });

    [Theory]
    [InlineData("at a position", "speed=3 pos=(4,-2) parts=2 parent=-", "speed=5 pos=(5,-2) parts=2 parent=root")]
    [InlineData("under a parent", "speed=3 pos=(10,0) parts=2 parent=holder", "speed=5 pos=(11,0) parts=2 parent=root")]
    public void A_template_copy_wakes_after_it_is_fully_built_and_placed(string how, string rootSeen, string childSeen)
    {
        var template = TwoPartTemplate();
        GameObject? holder = null;
        using var w = new TestWorld(_ =>
        {
            holder = new GameObject("holder");
            holder.transform.position = new Vector3(10, 0, 0);
        });
        // The text of the case picks the overload. Given only a parent, the copy takes its place
        // from the holder.
        var copy = how == "at a position"
            ? EngineObject.Instantiate(template, new Vector3(4, -2, 0), Quaternion.Identity)
            : EngineObject.Instantiate(template, holder!.transform);
        var readers = copy.GetComponentsInChildren<TemplateReader>();
        // Read without a step in between, so Awake has already run when Instantiate returns. The
        // root comes first in the array, then its child.
        Assert.Equal(rootSeen, readers[0].seenInAwake);
        Assert.Equal(childSeen, readers[1].seenInAwake);
        // Start has not run yet; it waits for the next frame.
        Assert.All(readers, r => Assert.Equal(0, r.stage));
        w.Frames(1);
        Assert.All(readers, r => Assert.Equal(1, r.stage));
    }

    /// <summary>Makes objects during play, outside any builder.</summary>
    public class Spawner : Behaviour
    {
        public List<string> log = new();
        public GameObject? made;
        public bool disabledProbe;
        protected internal override void Update()
        {
            // Update runs each frame, so this keeps the spawner to a single object.
            if (made is not null) return;
            made = new GameObject("spawned");
            // Fields set before the component joins its object, as templates do.
            made.AddComponent(new HookProbe { log = log, enabled = !disabledProbe });
            // Logged after the component joins, so its place in the list shows which hooks ran
            // inside AddComponent.
            log.Add("spawner:made");
        }
    }

    [Fact]
    public void An_object_made_in_update_starts_on_the_next_frame_before_its_first_update()
    {
        Spawner? s = null;
        using var w = new TestWorld(_ => s = new GameObject("spawner").AddComponent<Spawner>());
        w.Steps(1);
        // The new object gets no LateUpdate in the frame that made it, although the spawner's
        // Update comes before that phase.
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable", "spawner:made" }, s!.log);
        s.log.Clear();
        w.Steps(1);
        Assert.Equal(new[] { "spawned:Start", "spawned:FixedUpdate", "spawned:Update", "spawned:LateUpdate" }, s.log);
    }

    [Fact]
    public void A_behaviour_joined_switched_off_wakes_but_is_enabled_and_started_only_when_switched_on()
    {
        Spawner? s = null;
        using var w = new TestWorld(_ =>
        {
            s = new GameObject("spawner").AddComponent<Spawner>();
            // Set before the first step, as the spawner reads it in its first Update.
            s.disabledProbe = true;
        });
        w.Steps(3);
        // Awake depends on the object being active, not on the behaviour being enabled; OnEnable
        // and Start wait for the switch below even after three steps.
        Assert.Equal(new[] { "spawned:Awake", "spawner:made" }, s!.log);
        s.log.Clear();
        s.made!.GetComponent<HookProbe>()!.enabled = true;
        w.Steps(1);
        Assert.Equal(new[] { "spawned:OnEnable", "spawned:Start", "spawned:FixedUpdate", "spawned:Update", "spawned:LateUpdate" }, s.log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_or_removing_an_object_disables_it_however_it_was_made(bool madeDuringPlay)
    {
        var log = new List<string>();
        Spawner? s = null;
        GameObject? built = null;
        using var w = new TestWorld(_ =>
        {
            // The spawner's own list is replaced before its first Update, so that both ways of
            // making the object write to the same log.
            if (madeDuringPlay) { s = new GameObject("spawner").AddComponent<Spawner>(); s.log = log; }
            else { built = new GameObject("spawned"); built.AddComponent<HookProbe>().log = log; }
        });
        // Two steps are needed for the spawned object: the first makes it, the second starts it.
        w.Steps(2);
        var go = madeDuringPlay ? s!.made! : built!;
        var probe = go.GetComponent<HookProbe>()!;
        // Silences the hooks of each frame, so that the later comparisons hold only the disabling
        // and the removal.
        probe.logFrameHooks = false;
        var body = go.AddComponent<SphereCollider>();
        w.Steps(1);
        // The object sits at the origin, so the collider added during play must be found there
        // after one step.
        Assert.NotEmpty(w.Runtime.Physics.OverlapPoint(Vector2.Zero));

        log.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "spawned:OnDisable" }, log);
        w.Steps(1);
        // Switching the object off also takes its collider out of the physics queries.
        Assert.Empty(w.Runtime.Physics.OverlapPoint(Vector2.Zero));

        go.SetActive(true);
        // Cleared after switching on, so that this OnEnable stays out of the last comparison.
        log.Clear();
        EngineObject.Destroy(go);
        w.Steps(1);
        // An active object is disabled before it is destroyed, once each, whichever way it was
        // made.
        Assert.Equal(new[] { "spawned:OnDisable", "spawned:OnDestroy" }, log);
    }
}
