namespace Pondrel.Engine.UI;

/// <summary>Raw visual state the host may want for a pressed control (scaled down a little).</summary>
public interface IPressable
{
    bool IsPressedVisual { get; }
}
