namespace Pondrel.Engine;

/// <summary>Uniform draws; seeded in tests so a run repeats.</summary>
public sealed class RandomSource
{
    private System.Random _r = new();

    public void Reseed(int seed) => _r = new System.Random(seed);

    /// <summary>Draws taken so far (forced ones too): a seed handed over before the next draw makes every later one its own.</summary>
    public long Draws { get; private set; }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value()
    {
        Draws++;
        return _r.Next(0, (1 << 24) + 1) / (float)(1 << 24);
    }

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A uniform integer in [min, max).</summary>
    public int Range(int min, int max)
    {
        Draws++;
        return max <= min ? min : _r.Next(min, max);
    }

    /// <summary>Overrides the next draws (tests that need a given outcome).</summary>
    public Queue<float> Forced { get; } = new();

    internal float Next()
    {
        if (Forced.Count == 0) return Value();
        Draws++;
        return Forced.Dequeue();
    }
}
