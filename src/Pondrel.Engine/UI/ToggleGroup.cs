namespace Pondrel.Engine.UI;

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in toggles.ToArray())
            if (other != t && other.isOn) other.isOn = false;
    }
}
