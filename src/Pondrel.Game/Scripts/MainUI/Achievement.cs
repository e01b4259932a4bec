using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The pop-up shown when an achievement unlocks; it removes itself when its animation ends. Pop-ups
/// of several unlocks at once wait their turn, so each is seen for its whole time.
/// </summary>
public sealed class Achievement : Behaviour
{
    /// <summary>How long one pop-up is on screen, sliding in and out included.</summary>
    public const float ShownSeconds = 4.6f;

    public new Text? name;
    // Real seconds to wait before sliding in (another pop-up is still showing).
    private float _delay;
    private double _startsAt;

    public void SetName(string s) { if (name is not null) name.text = s; }

    /// <summary>Real time at which this pop-up has gone.</summary>
    public double EndsAt => _startsAt + ShownSeconds;

    /// <summary>The wait for a new pop-up under <paramref name="point"/>: until the last one there has gone.</summary>
    public static float WaitUnder(GameObject point)
    {
        double now = Time.realtimeSinceStartup, last = now;
        foreach (var a in point.GetComponentsInChildren<Achievement>(true)) last = Math.Max(last, a.EndsAt);
        return (float)(last - now);
    }

    protected override void Awake() => _startsAt = Time.realtimeSinceStartup + _delay;

    /// <summary>Waits <paramref name="seconds"/> (real time) before sliding in.</summary>
    public void Schedule(float seconds)
    {
        _delay = seconds;
        _startsAt = Time.realtimeSinceStartup + seconds;
    }

    protected override void Start()
    {
        if (_delay <= 0) { Announce(); return; }
        if (GetComponent<Animator>() is { } animator) animator.enabled = false;
        if (GetComponent<CanvasGroup>() is { } group) group.alpha = 0;
    }

    protected override void Update()
    {
        if (GetComponent<Animator>() is { enabled: false } animator && Time.realtimeSinceStartup >= _startsAt)
        {
            animator.enabled = true;
            Announce();
        }
    }

    private static void Announce() => Runtime.Current.Audio.Play("unlock", 0.8f);

    public void LifeEnd() => Destroy(gameObject);
}
