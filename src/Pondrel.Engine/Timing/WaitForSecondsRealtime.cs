namespace Pondrel.Engine;

/// <summary>Wait in real seconds (goes on while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}
