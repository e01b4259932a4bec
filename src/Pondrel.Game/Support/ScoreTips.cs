using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>Shows a score-table message label: its object is made active, then its text set.</summary>
internal static class ScoreTips
{
    public static void Show(Text? label, string text)
    {
        if (label is null) return;
        // A label still showing the last message starts its appearance again for the new one.
        if (label.gameObject.activeSelf) label.gameObject.SetActive(false);
        label.gameObject.SetActive(true);
        label.text = text;
    }
}
