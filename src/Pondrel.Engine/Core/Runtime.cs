using System.Numerics;
using Pondrel.Engine.UI;

namespace Pondrel.Engine;

/// <summary>
/// The runtime: objects, lifecycle, the frame loop and the subsystems. One engine is current at a time
/// (the host makes one; each test makes its own). Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>
    /// A thread's own engine wins over the shared one, so engines made on different threads do not
    /// mix. A thread that has made none current falls back to the shared field.
    /// </summary>
    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _current;

    public static Runtime Current => _threadCurrent ?? _current ?? throw new InvalidOperationException("no engine is running");

    public static bool HasCurrent => (_threadCurrent ?? _current) is not null;

    private readonly List<Behaviour> _behaviours = new();
    private Behaviour[] _behaviourSnapshot = Array.Empty<Behaviour>();
    private bool _behavioursChanged;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, double due)> _delayedDestroy = new();
    private readonly List<GameObject> _buildBatch = new();
    private int _buildDepth;
    private readonly List<Animator> _animators = new();
    private Animator[] _animatorSnapshot = [];
    private bool _animatorsChanged;

    public TimeState Time { get; } = new();
    public SceneRegistry Scenes { get; }
    public CoroutineRunner Coroutines { get; } = new();
    public InvokeRunner Invokes { get; } = new();
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public PointerSystem Pointer { get; }
    public UiSystem Ui { get; }
    public AudioOut Audio { get; } = new();
    public ViewShake Shake { get; } = new();
    public LogSink Log { get; }
    public RandomSource Random { get; } = new();
    public AppState App { get; }
    public WebClient Web { get; }

    /// <summary>The size of the screen in pixels that pointer positions and the camera refer to.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public EngineOptions Options { get; }

    public Runtime(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new LogSink(Options.LogFile, Options.EchoLogToConsole);
        App = new AppState(Options.DataDir);
        Web = new WebClient();
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsWorld(this);
        Pointer = new PointerSystem(this);
        Ui = new UiSystem(this);
        if (Options.RandomSeed is int seed) Random.Reseed(seed);
        MakeCurrent();
    }

    /// <summary>Makes this engine the one the static facades (Time, Input, ...) talk to.</summary>
    public void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
    }

    /// <summary>Shuts down: every object is removed (its OnDestroy runs, so connections close), then the services.</summary>
    public void Dispose()
    {
        MakeCurrent();
        try
        {
            // Only roots are passed because removing a tree reaches its children. The engine was
            // made current first, since OnDestroy hooks look up services through Current.
            DestroyImmediately(Scenes.AllObjects().Where(o => o.transform.parent is null).ToList());
        }
        catch (Exception e) { Log.Error("关闭时出错：" + e.Message); }
        Web.Dispose();
        Log.Dispose();
        if (_threadCurrent == this) _threadCurrent = null;
        if (_current == this) _current = null;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>
    /// Lets <paramref name="realDeltaSeconds"/> of real time pass. The game runs in whole frames of one
    /// fixed step each, however often the host calls this: a host at 30, 60 or 144 frames a second, or
    /// one whose frame times jitter, sees the same game, step for step. Input reported before the call
    /// is handled in the first frame it runs.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        MakeCurrent();
        int frames = Time.FramesDue(realDeltaSeconds);
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs exactly one frame (one fixed step of real time), whatever time has passed.</summary>
    public void Step()
    {
        MakeCurrent();
        RunFrame();
    }

    private void RunFrame()
    {
        Time.BeginFrame(Time.fixedDeltaTime);
        RunPendingStarts();

        int steps = 0;
        while (Time.ConsumeFixedStep() && steps < Options.MaxFixedStepsPerFrame)
        {
            steps++;
            Time.InFixedStep = true;
            RunPhase(Phase.Fixed, HookSet.FixedUpdate);
            Physics.Step(Time.fixedDeltaTime);
            // Fixed-step waits end once the step has moved the bodies and its events are out.
            Coroutines.ResumeFixed();
            Time.InFixedStep = false;
            RunPendingStarts();
        }
        if (steps >= Options.MaxFixedStepsPerFrame) Time.DropFixedBacklog();

        Pointer.Process();
        RunPendingStarts();

        RunPhase(Phase.Frame, HookSet.Update);

        UpdateAnimators();
        Invokes.Run(this);
        Coroutines.ResumeFrame();

        RunPhase(Phase.Late, HookSet.LateUpdate);

        EndOfFrame();
    }

    private Behaviour[] Snapshot()
    {
        // The array is replaced, not edited, so a hook can add or remove behaviours while a phase
        // loops over the old one. Newcomers appear in the next snapshot taken.
        if (_behavioursChanged)
        {
            _behaviourSnapshot = _behaviours.ToArray();
            _behavioursChanged = false;
        }
        return _behaviourSnapshot;
    }

    internal void Safe(Behaviour b, Action hook)
    {
        if (b.destroyed) return;
        try { hook(); }
        catch (Exception e) { ScriptFailed(b, e); }
    }

    /// <summary>The same guard with an argument and no closure (called for every event of every step).</summary>
    internal void Safe<T>(Behaviour b, Action<Behaviour, T> hook, T arg)
    {
        if (b.destroyed) return;
        try { hook(b, arg); }
        catch (Exception e) { ScriptFailed(b, e); }
    }

    internal void ScriptFailed(Behaviour b, Exception e)
    {
        Log.Error($"{b.GetType().Name} on {b.gameObject.name}: {e}");
        // Capture and Throw keep the stack trace of the failing script, which a plain throw of the
        // stored exception would reset.
        if (Options.RethrowScriptErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    private enum Phase { Fixed, Frame, Late }

    private void RunPhase(Phase phase, HookSet hook)
    {
        foreach (var b in Snapshot())
        {
            // Checked just before each call, so a behaviour disabled or removed by an earlier hook
            // in this phase is skipped.
            if ((b.hooks & hook) == 0 || !b.started || !b.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.FixedUpdate(); break;
                    case Phase.Frame: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ScriptFailed(b, e); }
        }
    }

    private void RunPendingStarts()
    {
        // Start may create objects that queue starts of their own; looping until the queue is
        // empty starts those in this pass too.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // A behaviour disabled and enabled again before its start is queued twice; the
                // started flag drops the second entry.
                if (b.destroyed || b.started) continue;
                if (!b.isActiveAndEnabled) continue;  // re-queued on the next enable
                // Set before the call, so a Start that throws is not tried again and toggling
                // enabled inside it does not queue another.
                b.started = true;
                Safe(b, b.Start);
            }
        }
    }

    private void UpdateAnimators()
    {
        // The animators as they were when the pass began: one added or removed on the way counts from the next frame.
        if (_animatorsChanged) { _animatorSnapshot = _animators.ToArray(); _animatorsChanged = false; }
        foreach (var a in _animatorSnapshot)
            if (!a.destroyed && a.enabled && a.gameObject.activeInHierarchy) a.Advance(Time.deltaTime, Time.unscaledDeltaTime);
    }

    internal void AddAnimator(Animator a) { if (!_animators.Contains(a)) { _animators.Add(a); _animatorsChanged = true; } }
    internal void RemoveAnimator(Animator a) { if (_animators.Remove(a)) _animatorsChanged = true; }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroy[i];
            if (Time.time + TimeState.Tolerance >= due) { _delayedDestroy.RemoveAt(i); QueueDestroy(target); }
        }
        FlushDestroyQueue();
        Scenes.EndOfFrame();
        FlushDestroyQueue();
    }

    internal void FlushDestroyQueue()
    {
        int guard = 0;
        // An OnDestroy hook may queue more removals, which form the next round. The limit of 64
        // rounds stops an endless chain from hanging the frame; whatever is left stays queued for
        // the next flush.
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
    }

    // ---- creation and lifecycle ---------------------------------------------------------------

    /// <summary>
    /// Builds objects whose creation hooks wait until the whole tree exists and its fields are set
    /// (templates and scene builders). Nested batches join the outer one.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        T result;
        // With a template copied inside a scene builder the depth goes 1, 2, 1, 0, and hooks run
        // only at 0. The finally block keeps the count right when a builder throws.
        try { result = build(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FinishBatch();
        return result;
    }

    public bool IsBuilding => _buildDepth > 0;

    internal void Register(GameObject go)
    {
        Scenes.AddToCurrent(go);
        if (_buildDepth > 0) _buildBatch.Add(go);
        else
        {
            // Made during play: live at once. The cache must say so too, or switching it off later
            // would look like no change and its components would never be disabled.
            go.born = true;
            go.activeInHierarchyCache = go.activeInHierarchy;
        }
    }

    private void FinishBatch()
    {
        // Copied and cleared first, because the hooks below may run a Build of their own that
        // fills the same list.
        var batch = _buildBatch.ToArray();
        _buildBatch.Clear();
        // The whole batch is marked before any hook runs, so an Awake that switches another object
        // of the batch takes effect at once.
        foreach (var go in batch) go.born = true;
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            bool active = go.activeInHierarchy;
            go.activeInHierarchyCache = active;
            if (!active) continue;
            foreach (var c in go.Components.ToArray()) ActivateComponent(c);
        }
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (c is Behaviour b)
        {
            b.hooks = HookScanner.For(b.GetType());
            go.hookMask |= b.hooks;
            _behaviours.Add(b);
            _behavioursChanged = true;
        }
        if (go.born && go.activeInHierarchy) ActivateComponent(c);
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        // Runs before the script hooks here and after OnDisable in DeactivateComponent, so the two
        // paths mirror each other.
        c.OnActiveChanged(true);
        if (c is not Behaviour b) return;
        // Awake does not depend on the enabled flag: a disabled behaviour on an active object
        // still wakes, but gets no OnEnable or Start yet.
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, b.Awake);
            // Awake may have removed or switched off its own object, in which case OnEnable must
            // not follow.
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            // Set before the hook, so an OnEnable that disables its own behaviour is still paired
            // with an OnDisable.
            b.enabledCalled = true;
            Safe(b, b.OnEnable);
            if (!b.started) _pendingStart.Add(b);
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Safe(b, b.OnDisable);
            }
            // Coroutines end when the object goes inactive. Clearing just the enabled flag does
            // not come through here.
            Coroutines.StopAll(b);
        }
        c.OnActiveChanged(false);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        // While a tree is being built only the flag changes; FinishBatch reads the result later.
        if (!go.born || go.destroyed) return;
        Walk(go, nowActive);

        void Walk(GameObject g, bool active)
        {
            if (g.activeInHierarchyCache == active) return;
            g.activeInHierarchyCache = active;
            foreach (var c in g.Components.ToArray())
            {
                if (active) ActivateComponent(c); else DeactivateComponent(c);
            }
            // A child whose own flag is off was inactive before and stays so, and so does
            // everything below it.
            foreach (var child in g.transform.Children.ToArray())
                if (child.gameObject.activeSelf) Walk(child.gameObject, active);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object the stored flag is enough, as ActivateComponent reads it on the
        // next activation.
        if (!b.gameObject.born || b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            // Needed when one behaviour's Awake enables another that the activation loop has not
            // reached yet; the flag then stops that loop from waking it twice.
            if (!b.awoken) { b.awoken = true; Safe(b, b.Awake); }
            if (!b.enabledCalled)
            {
                b.enabledCalled = true;
                Safe(b, b.OnEnable);
                if (!b.started) _pendingStart.Add(b);
            }
        }
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, b.OnDisable);
        }
        b.OnEnabledChanged();
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>
    /// Uses Time.time: a delay of 0.5 asked for at 2.0 falls due at 2.5, and the target goes at the
    /// end of the first frame that reaches it.
    /// </summary>
    internal void DestroyLater(EngineObject target, float delay) => _delayedDestroy.Add((target, Time.time + delay));

    internal void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case GameObject go:
                DestroyObjectTree(go);
                break;
            case Transform:
                Log.Error("a Transform cannot be removed on its own; remove its GameObject");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObjectTree(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs after its descendants are gone. The copy
        // is needed because each child leaves the list as it is removed.
        foreach (var child in go.transform.Children.ToArray()) DestroyObjectTree(child.gameObject);
        bool active = go.born && go.activeInHierarchyCache;
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (active && b.enabledCalled) { b.enabledCalled = false; Safe(b, b.OnDisable); }
                // OnDestroy answers only an Awake that ran. A template copy built inactive by
                // PrefabInfo never woke, so it is removed without hooks.
                if (b.awoken) Safe(b, b.OnDestroy);
            }
        }
        // A separate pass, so that an OnDestroy hook can still find sibling components;
        // GetComponent skips retired ones.
        foreach (var c in go.Components.ToArray()) RetireComponent(c);
        go.transform.DetachFromParentForRemoval();
        go.destroyed = true;
        Scenes.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        var go = c.gameObject;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) { b.enabledCalled = false; Safe(b, b.OnDisable); }
            if (b.awoken) Safe(b, b.OnDestroy);
        }
        RetireComponent(c);
        go.RemoveComponentNow(c);
    }

    private void RetireComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Coroutines.StopAll(b);
            Invokes.Cancel(b, null);
            _behaviours.Remove(b);
            _behavioursChanged = true;
        }
        c.OnDetached();
        // A phase under way may still hold this behaviour in its snapshot; this flag makes the
        // loop pass over it.
        c.destroyed = true;
    }

    /// <summary>Removes every object of a scene at once (scene switch).</summary>
    internal void DestroyImmediately(IEnumerable<GameObject> roots)
    {
        foreach (var go in roots.ToArray()) if (!go.destroyed) DestroyObjectTree(go);
    }

    /// <summary>Drops queued starts and delayed removals that belong to objects already removed (scene switch).</summary>
    internal void ForgetPendingOfRemoved()
    {
        // Start and removal both skip destroyed targets, so this mainly lets go of the references,
        // which a long delay would otherwise hold until due.
        _pendingStart.RemoveAll(b => b.destroyed);
        _delayedDestroy.RemoveAll(d => d.target.destroyed);
    }
}
