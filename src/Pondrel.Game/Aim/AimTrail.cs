using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Aim;

/// <summary>
/// One drawn path of the aim guide: round dots at even steps along it, fading and thinning towards its
/// end, drifting slowly forward so the line reads as motion, and a ring where the projectile will be
/// when it first touches something, with a spark on the touched point.
/// </summary>
public sealed class AimTrail
{
    public const int MaxDots = 90;
    public const float Spacing = 0.46f;
    /// <summary>World units a second the dots drift along the path.</summary>
    public const float Drift = 0.8f;

    private readonly List<SpriteRenderer> _dots = new();
    private readonly SpriteRenderer _ring, _spark;
    private readonly float _strength;

    public List<Vector2> Path { get; } = new();
    public CastHit? Contact { get; set; }
    public IReadOnlyList<SpriteRenderer> Dots => _dots;
    public SpriteRenderer Ring => _ring;
    public SpriteRenderer Spark => _spark;

    /// <param name="strength">How opaque the trail is at its start (the mirrored shot's is fainter).</param>
    public AimTrail(Transform parent, string name, float strength, Sprite dot, Sprite ring, Sprite spark)
    {
        _strength = strength;
        for (int i = 0; i < MaxDots; i++) _dots.Add(Piece(parent, name + "Dot", dot, 41));
        _ring = Piece(parent, name + "Ring", ring, 42);
        _spark = Piece(parent, name + "Spark", spark, 43);
    }

    private static SpriteRenderer Piece(Transform parent, string name, Sprite art, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent(new SpriteRenderer { sprite = art, sortingOrder = order });
        go.SetActive(false);
        return r;
    }

    public void Hide()
    {
        foreach (var d in _dots) Show(d, false);
        Show(_ring, false);
        Show(_spark, false);
    }

    /// <summary>Lays the dots along <see cref="Path"/> and puts the marks on <see cref="Contact"/>.</summary>
    public void Draw(float projectileRadius, float time)
    {
        float total = 0;
        for (int i = 1; i < Path.Count; i++) total += Vector2.Distance(Path[i - 1], Path[i]);
        float spacing = MathF.Max(Spacing, total / MaxDots);
        // The last dot stays clear of the ring, so the mark reads on its own.
        float end = Contact is null ? total : MathF.Max(0, total - projectileRadius - 0.1f);
        float s = (time * Drift) % spacing;
        int seg = 1;
        float segStart = 0;
        int used = 0;
        while (used < _dots.Count && s <= end && Path.Count > 1)
        {
            while (seg < Path.Count - 1 && segStart + Vector2.Distance(Path[seg - 1], Path[seg]) < s)
            {
                segStart += Vector2.Distance(Path[seg - 1], Path[seg]);
                seg++;
            }
            var a = Path[seg - 1];
            var b = Path[seg];
            float len = Vector2.Distance(a, b);
            var at = len > 1e-6f ? Vector2.Lerp(a, b, Math.Clamp((s - segStart) / len, 0, 1)) : a;
            float k = total > 1e-3f ? s / total : 0;
            var dot = _dots[used++];
            Show(dot, true);
            Place(dot, at, 0.34f - 0.12f * k);
            dot.color = Color.white.WithAlpha(_strength * (1f - 0.5f * k));
            s += spacing;
        }
        for (int i = used; i < _dots.Count; i++) Show(_dots[i], false);

        if (Contact is CastHit hit)
        {
            Show(_ring, true);
            Show(_spark, true);
            float pulse = 1f + 0.06f * MathF.Sin(time * 6f);
            Place(_ring, hit.centre, (2 * projectileRadius + 0.14f) * pulse);
            _ring.color = Color.white.WithAlpha(_strength);
            Place(_spark, hit.point, 0.62f);
            _spark.color = Color.white.WithAlpha(_strength);
        }
        else
        {
            Show(_ring, false);
            Show(_spark, false);
        }
    }

    private static void Place(SpriteRenderer r, Vector2 at, float size)
    {
        r.transform.position = new Vector3(at.X, at.Y, 0);
        r.transform.localScale = new Vector3(size, size, 1);
    }

    private static void Show(SpriteRenderer r, bool on)
    {
        if (r.gameObject.activeSelf != on) r.gameObject.SetActive(on);
    }
}
