using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The two-way fan switch: every body that enters flips it (once per body, see <see cref="SwitchEntries"/>),
/// swapping which group of objects is present and which group of fans runs; its picture shows the state
/// (red 1, green 2).
/// </summary>
public sealed class Button : Behaviour
{
    public const float FanRunning = 1000f;

    public int state;
    public List<GameObject> group1 = new();
    public List<FanManager> fanGroup1 = new();
    public List<GameObject> group2 = new();
    public List<FanManager> fanGroup2 = new();
    public Sprite? buttonRed;
    public Sprite? buttonGreen;
    public SpriteRenderer? spriteRenderer;
    private readonly SwitchEntries _entries = new();

    protected override void Start()
    {
        state = 1;
        Show(group2, false);
        SetSpeed(fanGroup2, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_entries.First(other)) return;
        // The click goes with the toggle, so a pass that changes nothing is silent.
        GetComponent<AudioSource>()?.Play();
        if (state == 1)
        {
            Show(group1, false);
            SetSpeed(fanGroup1, 0);
            Show(group2, true);
            SetSpeed(fanGroup2, FanRunning);
            state = 2;
            if (spriteRenderer != null) spriteRenderer.sprite = buttonGreen;
        }
        else
        {
            Show(group2, false);
            SetSpeed(fanGroup2, 0);
            Show(group1, true);
            SetSpeed(fanGroup1, FanRunning);
            state = 1;
            if (spriteRenderer != null) spriteRenderer.sprite = buttonRed;
        }
    }

    private static void Show(List<GameObject> group, bool shown)
    {
        foreach (var go in group) if (go != null) go.SetActive(shown);
    }

    private static void SetSpeed(List<FanManager> fans, float speed)
    {
        foreach (var f in fans) if (f != null) f.speed = speed;
    }
}
