using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Where each moving part of the level stood on every frame since the level began, so the hint can
/// tell when the parts are back where they were on the frame its route let a shot go. A shuttle passes
/// each bound by up to a step before it turns, so its motion drifts off any fixed period: looking is
/// the only way to know.
/// </summary>
[PresentationOnly]
public sealed class MoverTrack : Behaviour
{
    public static MoverTrack? Current { get; private set; }

    /// <summary>Returned where the parts do not match at all (another direction, another hole open).</summary>
    public const float Far = 1e6f;

    private readonly List<Func<(float value, int way)>> _read = new();
    private readonly List<float> _perFrame = new();
    private readonly List<float> _wrap = new();
    private readonly List<(float value, int way)[]> _frames = new();

    /// <summary>Whether anything in the level moves by itself.</summary>
    public bool AnyMoving => _read.Count > 0;

    protected override void Start()
    {
        Current = this;
        float step = Time.fixedDeltaTime;
        foreach (var o in Runtime.Current.Scenes.Active.Objects)
        {
            if (!o.activeInHierarchy) continue;
            if (o.GetComponent<MoveLeftRight>() is { moveSpeed: > 0 } h)
                Add(() => (h.transform.position.X, h.moveForward), h.moveSpeed * step, 0);
            else if (o.GetComponent<MoveUpDown>() is { moveSpeed: > 0, oneWay: false } v)
                Add(() => (v.transform.position.Y, v.moveForward), v.moveSpeed * step, 0);
            else if (o.GetComponent<Rotate>() is { speed: not 0 } r)
                Add(() => (r.transform.localEulerAngles.Z, 0), Math.Abs(r.speed) * step, 360);
            else if (o.GetComponent<Scene34Logic>() is { } swap)
                Add(() => (swap.cd, swap.bh1 != null && swap.bh1.activeSelf ? 1 : 0), step, 0);
        }
    }

    private void Add(Func<(float, int)> read, float perFrame, float wrap)
    {
        _read.Add(read);
        _perFrame.Add(perFrame);
        _wrap.Add(wrap);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        if (ShootManager.instance is not { } s || _read.Count == 0) return;
        var now = Now();
        while (_frames.Count <= s.FramesPlayed) _frames.Add(now);
    }

    private (float value, int way)[] Now() => _read.Select(r => r()).ToArray();

    /// <summary>
    /// About how many frames of motion the parts are now from where they stood on <paramref name="frame"/>
    /// (the part furthest off counts); <see cref="Far"/> where one moves the other way. A frame still to
    /// come is as far as it is ahead.
    /// </summary>
    public float FramesFrom(int frame, int now)
    {
        if (frame >= _frames.Count || frame < 0) return Math.Abs(frame - now);
        var then = _frames[frame];
        var here = Now();
        float worst = 0;
        for (int i = 0; i < here.Length; i++)
        {
            if (here[i].way != then[i].way) return Far;
            float d = Math.Abs(here[i].value - then[i].value);
            if (_wrap[i] > 0) d = Math.Min(d % _wrap[i], _wrap[i] - d % _wrap[i]);
            worst = Math.Max(worst, d / _perFrame[i]);
        }
        return worst;
    }
}
