namespace Pondrel.TestSupport;

/// <summary>
/// The host frame rates the one clock is tried at: steady 30, 60 and 144 a second, and frame times that
/// jitter (seeded, so a failure repeats).
/// </summary>
public static class HostFrameRates
{
    public static IEnumerable<object[]> Names() => new[]
    {
        new object[] { "30 a second" }, new object[] { "60 a second" }, new object[] { "144 a second" },
        new object[] { "jittered 5-40 ms" }, new object[] { "jittered 14-22 ms" },
    };

    /// <summary>The length of each host frame, by its index, for one of <see cref="Names"/>.</summary>
    public static Func<int, float> FrameTimes(string name)
    {
        var rng = new System.Random(name.Length);
        return name switch
        {
            "30 a second" => _ => 1f / 30f,
            "60 a second" => _ => 1f / 60f,
            "144 a second" => _ => 1f / 144f,
            "jittered 5-40 ms" => _ => (5 + (float)rng.NextDouble() * 35) / 1000f,
            _ => _ => (14 + (float)rng.NextDouble() * 8) / 1000f,
        };
    }
}
