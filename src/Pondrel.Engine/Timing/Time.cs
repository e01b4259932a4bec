/*
 * Forwards each read and write to the TimeState of the current Runtime and stores nothing itself,
 * so a Runtime must be current.
 */
namespace Pondrel.Engine;

/// <summary>Static access to the current engine's time, in the familiar shape.</summary>
public static class Time
{
    private static TimeState T => Runtime.Current.Time;
    /// <summary>
    /// Inside a fixed step this returns the step length, so the same movement code suits both
    /// loops.
    /// </summary>
    public static float deltaTime => T.InFixedStep ? T.fixedDeltaTime : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    /// <summary>
    /// Narrowed from double, so precision falls as the value grows.
    /// </summary>
    public static float time => (float)T.time;
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static int frameCount => T.frameCount;
}
