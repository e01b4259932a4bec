namespace Pondrel.Platform.Ads;

/// <summary>How long the simulated SDK takes, and failures a test can ask for.</summary>
public sealed class AdSimulationOptions
{
    public float InitSeconds { get; set; } = 0.2f;
    public float LoadSeconds { get; set; } = 0.3f;
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>While set, every load that finishes fails with this error.</summary>
    public AdLoadError? LoadFailure { get; set; }
}
