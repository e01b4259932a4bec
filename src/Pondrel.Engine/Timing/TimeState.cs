namespace Pondrel.Engine;

/// <summary>
/// Game time (scaled), real time, the fixed step and the frame counter. A frame lasts one fixed step of
/// real time, so "real time" here is the game's own clock: it advances with the frames the game ran,
/// never with the host's pauses.
/// </summary>
public sealed class TimeState
{
    /// <summary>
    /// How near a due time counts as reached. Far below a frame, far above float rounding: a wait of
    /// 0.4f seconds (0.4000000059…) ends on the 20th frame of 0.02 s, not the 21st.
    /// </summary>
    public const double Tolerance = 1e-6;

    private double _fixedAccumulator;

    /// <summary>The fixed step as the decimal its float stands for, so fifty of 0.02f make one second.</summary>
    private double Step => Math.Round((double)fixedDeltaTime, 7);
    private double _frameAccumulator;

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

    /// <summary>How far real time has gone into the next frame, from 0 to 1 (for drawing between frames).</summary>
    public double FrameProgress => Math.Clamp(_frameAccumulator / Step, 0, 1);

    /// <summary>How many whole frames the real time passed since the last call has made due.</summary>
    internal int FramesDue(float realDelta)
    {
        if (!(realDelta > 0)) return 0;
        // A stall longer than the longest frame is dropped, not replayed.
        _frameAccumulator += Math.Round((double)Math.Min(realDelta, maximumDeltaTime), 7);
        int frames = 0;
        while (_frameAccumulator + Tolerance >= Step)
        {
            _frameAccumulator -= Step;
            frames++;
        }
        return frames;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        unscaledDeltaTime = realDelta;
        // Summed as the decimal the float stands for, so fifty frames of 0.02f make one second.
        double exact = Math.Round((double)realDelta, 7);
        realtimeSinceStartup += exact;
        float scale = Math.Max(0f, timeScale);
        deltaTime = Math.Min(realDelta, maximumDeltaTime) * scale;
        double scaled = Math.Min(exact, maximumDeltaTime) * scale;
        time += scaled;
        frameCount++;
        _fixedAccumulator += scaled;
    }

    internal bool ConsumeFixedStep()
    {
        // A tiny tolerance keeps 50 steps in each second of 60 equal frames despite float rounding.
        if (_fixedAccumulator + Tolerance < Step) return false;
        _fixedAccumulator -= Step;
        fixedTime += Step;
        return true;
    }

    internal void DropFixedBacklog() => _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDeltaTime);
}
