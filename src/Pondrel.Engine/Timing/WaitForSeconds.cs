namespace Pondrel.Engine;

/// <summary>Wait in game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}
