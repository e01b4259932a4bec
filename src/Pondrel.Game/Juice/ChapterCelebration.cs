/*
 * Play is the way in: it consults a set of chapters kept per Runtime, then puts this behaviour on
 * a new canvas. Start builds the banner and sixty confetti pieces under that canvas and stores
 * each piece's velocity and spin in _pieces. Update moves them by unscaled time and destroys the
 * canvas object once _age reaches Seconds. The chapter must be set before Start runs, since the
 * title and the confetti seed come from it.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content;

namespace Pondrel.Game.Juice;

/// <summary>
/// A chapter just opened: a banner swings in over the menu with confetti falling round it and a
/// fanfare, for a little over two seconds. It takes no pointer, so the page stays usable beneath it.
/// </summary>
[PresentationOnly]
public sealed class ChapterCelebration : Behaviour
{
    public const float Seconds = 2.4f;
    private static readonly Color[] Confetti =
    {
        Color.FromBytes(240, 71, 74), Color.FromBytes(61, 142, 245), Color.FromBytes(60, 198, 94),
        Color.FromBytes(255, 204, 31), Color.FromBytes(162, 92, 242), Color.FromBytes(255, 140, 40),
    };

    /// <summary>Chapters celebrated in this run of the game: each opening is cheered once.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HashSet<int>> Celebrated = new();

    public int chapter;
    private float _age;
    private RectTransform? _banner;
    private readonly List<(RectTransform piece, Vector2 velocity, float spin)> _pieces = new();

    /// <summary>Cheers chapter <paramref name="c"/> unless it was cheered already in this run.</summary>
    public static void Play(int c)
    {
        // Add returns false for a chapter already in this Runtime's set, so a repeat call stops
        // before a canvas is made.
        if (!Celebrated.GetOrCreateValue(Runtime.Current).Add(c)) return;
        var canvas = UiKit.Canvas("ChapterCelebration", order: 95);
        canvas.AddComponent(new ChapterCelebration { chapter = c });
    }

    protected override void Start()
    {
        Runtime.Current.Audio.Play("fanfare", 0.9f);
        var banner = UiKit.Node(gameObject, "Banner", 0.5f, 0.5f, 0, 420, 1100, 260);
        banner.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(banner, "StarLeft", "star_on", 0f, 0.5f, 120, 0, 150, 150);
        UiKit.Picture(banner, "StarRight", "star_on", 1f, 0.5f, -120, 0, 150, 150);
        UiKit.Label(banner, "Title", "第" + chapter + "章 开启！", 0.5f, 0.5f, 0, 0, 760, 200, 96, color: UiKit.Gold, bold: true, outline: 4);
        _banner = banner.GetComponent<RectTransform>();
        // The same chapter gives the same confetti; chapter 2 seeds with 15851. A zero seed would
        // make Rand return only zeros.
        uint seed = (uint)(chapter * 7919 + 13);
        for (int i = 0; i < 60; i++)
        {
            float x = (Rand(ref seed) - 0.5f) * 1400f, y = 1300f + Rand(ref seed) * 500f;
            var piece = UiKit.Picture(gameObject, "Confetti", "confetti", 0.5f, 0.5f, x, y, 44, 22, color: Confetti[i % Confetti.Length]);
            var rt = piece.rectTransform;
            rt.transform.localEulerAngles = new Vector3(0, 0, Rand(ref seed) * 360f);
            // Sideways speed is within 150 canvas units a second either way, the fall 700 to 1400,
            // the spin within 360 degrees a second.
            _pieces.Add((rt, new Vector2((Rand(ref seed) - 0.5f) * 300f, -(700f + Rand(ref seed) * 700f)), (Rand(ref seed) - 0.5f) * 720f));
        }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _age += dt;
        if (_age >= Seconds) { Destroy(gameObject); return; }
        if (_banner is not null)
        {
            float inK = Ease.OutBack(Math.Min(1, _age / 0.35f));
            // Shrinks the banner over the last 0.4 s: at age 2.2 the factor is 0.5.
            float outK = _age > Seconds - 0.4f ? (Seconds - _age) / 0.4f : 1;
            // The floor keeps the scale above zero when either factor is near it.
            float s = Math.Max(0.01f, inK * outK);
            _banner.transform.localScale = new Vector3(s, s, 1);
        }
        foreach (var (piece, v, spin) in _pieces)
        {
            piece.anchoredPosition += v * dt;
            piece.transform.localEulerAngles += new Vector3(0, 0, spin * dt);
        }
    }

    private static float Rand(ref uint s)
    {
        // An xorshift step; the ref parameter carries the state to the next call, so the order of
        // calls decides the layout.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        // The low 24 bits over 2^24 give a value from 0 to just under 1, which a float holds
        // exactly.
        return (s & 0xFFFFFF) / (float)0x1000000;
    }
}
