using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Juice;

/// <summary>
/// What a pop looks and sounds like beyond the balloon's own burst: bits of skin and sparks in the
/// balloon's colour, a chime that climbs with each pop of the same shot, and "连击 ×n" once a shot
/// pops several; and the blast's sparks and shake. One per scene, made on the first pop.
/// Its own draws never touch the engine's random source, so play goes exactly as without it.
/// </summary>
[PresentationOnly]
public sealed class PopFeedback : Behaviour
{
    /// <summary>Semitones above and below the chime's own note, pop by pop through a chain.</summary>
    public static readonly int[] ChainSteps = { -7, -5, -3, 0, 2, 4, 7, 9, 12 };

    /// <summary>A chain ends with the next shot, or after this long without a pop (a rain of balls).</summary>
    public const float ChainGapSeconds = 2.5f;

    private static readonly Dictionary<string, Color> Tints = new(StringComparer.Ordinal)
    {
        ["red"] = Color.FromBytes(240, 71, 74),
        ["blue"] = Color.FromBytes(61, 142, 245),
        ["green"] = Color.FromBytes(60, 198, 94),
        ["yellow"] = Color.FromBytes(255, 204, 31),
        ["purple"] = Color.FromBytes(162, 92, 242),
        ["gold"] = Color.FromBytes(255, 196, 40),
    };

    private int _chain;
    private int _shotOfChain = -1;
    private double _lastPop = double.NegativeInfinity;
    private uint _seed = 0x2545F491u;

    /// <summary>Pops so far in the chain running now.</summary>
    public int Chain => _chain;

    /// <summary>Where the latest balloon of this scene popped (the level's last one, at a clear).</summary>
    public static Vector3? LastPop => GameObject.FindObjectOfType<PopFeedback>()?._lastAt;

    private Vector3? _lastAt;

    private static PopFeedback Here()
    {
        var found = GameObject.FindObjectOfType<PopFeedback>();
        if (found is not null) return found;
        return new GameObject("PopFeedback").AddComponent<PopFeedback>();
    }

    /// <summary>A balloon at <paramref name="at"/> popped.</summary>
    public static void Popped(GameObject balloon) => Here().OnPop(balloon);

    /// <summary>A bomb went off.</summary>
    public static void Blast(Vector3 at) => Here().OnBlast(at);

    private void OnPop(GameObject balloon)
    {
        var at = balloon.transform.position;
        double now = Time.realtimeSinceStartup;
        int shot = ShootManager.instance?.count ?? 0;
        if (shot != _shotOfChain || now - _lastPop > ChainGapSeconds) { _chain = 0; _shotOfChain = shot; }
        _chain++;
        _lastPop = now;
        _lastAt = at;

        int step = ChainSteps[Math.Min(_chain - 1, ChainSteps.Length - 1)];
        Runtime.Current.Audio.Play("chime", 0.6f, step / 12f);

        var tint = TintOf(balloon);
        for (int i = 0; i < 9; i++)
        {
            float angle = Next() * MathF.Tau;
            float speed = 3f + 4f * Next();
            Bit(at, "shard", tint, 0.5f, new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 1.5f, 0), 0.55f + 0.25f * Next(), 9f, (Next() - 0.5f) * 900f);
        }
        for (int i = 0; i < 6; i++)
        {
            float angle = Next() * MathF.Tau;
            float speed = 4f + 3f * Next();
            Bit(at, "spark", Color.white, 0.32f, new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0), 0.35f + 0.2f * Next(), 2f, 0);
        }
        if (_chain >= 2) Words(at + new Vector3(0, 0.9f, 0), "连击 ×" + _chain, Math.Min(1f + 0.12f * (_chain - 2), 1.8f));
    }

    private void OnBlast(Vector3 at)
    {
        Runtime.Current.Shake.Shake(0.35f, 0.55f, Time.realtimeSinceStartup);
        var fire = new[] { Color.FromBytes(255, 214, 90), Color.FromBytes(255, 140, 40), Color.FromBytes(240, 80, 50) };
        for (int i = 0; i < 26; i++)
        {
            float angle = Next() * MathF.Tau;
            float speed = 5f + 7f * Next();
            Bit(at, "spark", fire[i % fire.Length], 0.45f + 0.3f * Next(), new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0), 0.5f + 0.4f * Next(), 6f, 0);
        }
    }

    private static Color TintOf(GameObject balloon)
    {
        foreach (var sr in balloon.GetComponentsInChildren<SpriteRenderer>(true))
        {
            var name = sr.sprite?.name;
            if (name is not null && name.StartsWith("balloon_", StringComparison.Ordinal)
                && Tints.TryGetValue(name["balloon_".Length..], out var c)) return c;
        }
        return Tints["gold"];
    }

    private static void Bit(Vector3 at, string art, Color tint, float size, Vector3 velocity, float life, float gravity, float spin)
    {
        var go = new GameObject("Spark");
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(art, size, size), color = tint, sortingOrder = 40 });
        go.AddComponent(new Spark { velocity = velocity, life = life, gravity = gravity, spin = spin });
    }

    /// <summary>Words that rise over the field and fade.</summary>
    public static void Words(Vector3 at, string text, float size = 1f, Color? colour = null)
    {
        var go = new GameObject("FloatingText");
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent(new TextMesh { text = text, color = colour ?? Color.FromBytes(255, 214, 60), characterSize = 0.85f, bold = true, sortingOrder = 60 });
        go.AddComponent(new FloatingText { size = size });
    }

    // Its own xorshift: the engine's random source belongs to play.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
