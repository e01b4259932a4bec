namespace Pondrel.Engine;

/// <summary>Game time (scaled), real time, the fixed step and the frame counter.</summary>
public sealed class TimeState
{
    private double _fixedAccumulator;

    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the game logic will see; a longer stall is cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale { get; set; } = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double fixedTime { get; private set; }
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        unscaledDeltaTime = realDelta;
        realtimeSinceStartup += realDelta;
        float scale = Math.Max(0f, timeScale);
        deltaTime = Math.Min(realDelta, maximumDeltaTime) * scale;
        time += deltaTime;
        frameCount++;
        _fixedAccumulator += deltaTime;
    }

    internal bool ConsumeFixedStep()
    {
        // A tiny tolerance keeps 50 steps in each second of 60 equal frames despite float rounding.
        if (_fixedAccumulator + 1e-7 < fixedDeltaTime) return false;
        _fixedAccumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }

    internal void DropFixedBacklog() => _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDeltaTime);
}
