/*
 * Checks what EngineObject.Destroy does to objects and components: the target keeps working until
 * the frame ends, then gets its closing hooks and compares equal to null. Each test builds a
 * TestWorld, keeps references to what the builder made, and advances frames by hand, so it can
 * look just before and just after the removal takes effect. HookProbe lists supply the order of
 * events; where several phases share one list, it is cleared before the phase under test.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class RemovalTests
{
    /// <summary>Removes its target in Update; watches it in LateUpdate of the same frame.</summary>
    public class Remover : Behaviour
    {
        public EngineObject? target;
        public bool fire;
        public bool aliveInLateUpdate;
        public string? nameInLateUpdate;
        protected internal override void Update()
        {
            if (!fire) return;
            Destroy(target);
        }
        protected internal override void LateUpdate()
        {
            // Reads the target only in the frame that fired. Without this guard a later LateUpdate
            // would overwrite the recorded values with those of a target already removed.
            if (!fire) return;
            fire = false;
            aliveInLateUpdate = target != null && target.IsAlive;
            nameInLateUpdate = (target as GameObject)?.name ?? (target as Component)?.name;
        }
    }

    [Fact]
    public void A_removed_object_lives_to_the_end_of_the_frame_and_then_equals_null()
    {
        GameObject? victim = null;
        Remover? r = null;
        var log = new List<string>();
        using var w = new TestWorld(_ =>
        {
            victim = new GameObject("victim");
            victim.AddComponent<HookProbe>().log = log;
            victim.AddComponent<SphereCollider>();
            r = new GameObject("remover").AddComponent<Remover>();
            r.target = victim;
        });
        w.Steps(1);
        // Counted after one full step and before the removal, as the baseline for the check that
        // exactly one body, the victim's, has gone.
        int bodies = w.Runtime.Physics.BodyCount;
        log.Clear();
        r!.fire = true;
        w.Steps(1);

        Assert.True(r.aliveInLateUpdate);
        Assert.Equal("victim", r.nameInLateUpdate);
        Assert.Contains("victim:LateUpdate", log);
        // Compares everything logged after LateUpdate, so an extra hook or a swapped order fails
        // too, not just a missing entry.
        Assert.Equal(new[] { "victim:OnDisable", "victim:OnDestroy" }, log.Skip(log.IndexOf("victim:LateUpdate") + 1));
        Assert.True(victim == null);
        // The C# reference still points to the object although == reports null, which is why its
        // members can still be read here.
        Assert.False(victim!.IsAlive);
        Assert.False((bool)victim);
        Assert.Null(GameObject.Find("victim"));
        Assert.DoesNotContain(victim, w.Runtime.Scenes.Active.Objects);
        Assert.Equal(bodies - 1, w.Runtime.Physics.BodyCount);

        log.Clear();
        w.Steps(2);
        Assert.Empty(log);
    }

    public class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Removing_one_component_leaves_the_object_and_its_other_components()
    {
        GameObject? go = null;
        using var w = new TestWorld(_ =>
        {
            go = new GameObject("go");
            go.AddComponent<Counter>();
            go.AddComponent<HookProbe>().logFrameHooks = false;
        });
        var probe = go!.GetComponent<HookProbe>()!;
        var counter = go.GetComponent<Counter>()!;
        EngineObject.Destroy(probe);
        Assert.True(probe != null);
        w.Frames(1);

        Assert.True(probe == null);
        Assert.Null(go.GetComponent<HookProbe>());
        // The exact list works because logFrameHooks is off. Start appears although Destroy came
        // before the first frame: the component still gets that frame.
        Assert.Equal(new[] { "go:Awake", "go:OnEnable", "go:Start", "go:OnDisable", "go:OnDestroy" }, probe!.log);
        Assert.True(go != null);
        w.Frames(3);
        // One frame before the checks plus three after them make 4, so the counter missed no frame
        // when its neighbour went.
        Assert.Equal(4, counter.updates);
    }

    [Fact]
    public void Children_go_with_their_parent_but_a_removed_child_leaves_its_parent()
    {
        var log = new List<string>();
        GameObject? parent = null, child = null, grandchild = null, other = null;
        using var w = new TestWorld(_ =>
        {
            GameObject Node(string n, GameObject? under)
            {
                var g = new GameObject(n);
                if (under is not null) g.transform.SetParent(under.transform);
                var p = g.AddComponent<HookProbe>();
                p.log = log;
                p.logFrameHooks = false;
                return g;
            }
            parent = Node("parent", null);
            child = Node("child", parent);
            grandchild = Node("grandchild", child);
            other = Node("other", parent);
        });
        w.Frames(1);

        log.Clear();
        EngineObject.Destroy(other);
        w.Frames(1);
        Assert.True(other == null);
        Assert.True(parent != null);
        Assert.Equal(1, parent!.transform.childCount);

        log.Clear();
        EngineObject.Destroy(parent);
        w.Frames(1);
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(grandchild == null);
        // Parent, child and grandchild make three; "other" went earlier and its entries were
        // cleared.
        Assert.Equal(3, log.Count(l => l.EndsWith(":OnDestroy")));
        Assert.Empty(w.Runtime.Scenes.AllObjects());
    }

    [Fact]
    public void A_delayed_removal_counts_game_seconds()
    {
        GameObject? go = null;
        using var w = new TestWorld(_ => go = new GameObject("later"));
        EngineObject.Destroy(go, 0.5f);
        w.Runtime.Time.timeScale = 0;
        w.Frames(120);
        Assert.True(go != null);
        w.Runtime.Time.timeScale = 1;
        // 23 frames of 0.02 s give 0.46 s, short of the 0.5 s delay; three more give 0.52 s. The
        // 120 frames at scale zero must add nothing.
        w.Frames(23);
        Assert.True(go != null);
        w.Frames(3);
        Assert.True(go == null);
    }
}
