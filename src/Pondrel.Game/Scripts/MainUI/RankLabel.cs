using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>A tab of the rank panel: its page is shown exactly while its switch is on.</summary>
public sealed class RankLabel : Behaviour
{
    public Toggle? toggle;
    public GameObject? rankPage;

    protected override void Awake() => toggle = GetComponent<Toggle>();

    /// <summary>Bound to the change event of the tab's switch.</summary>
    public void ToogleChanged()
    {
        // The switch can change by code before the tab was ever shown.
        var t = toggle ?? GetComponent<Toggle>();
        if (t is null || rankPage is null) return;
        rankPage.SetActive(t.isOn);
    }
}
