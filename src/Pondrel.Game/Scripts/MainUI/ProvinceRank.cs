using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The province name over the province list, read again each time the page is shown.</summary>
public sealed class ProvinceRank : Behaviour
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text is null) return;
        // The name comes from a web lookup: drawn as it is, never as colour markup.
        text.supportRichText = false;
        // Up to 32 characters: kept on its line beside its caption, never wrapped over the tabs.
        text.wrap = false;
        text.text = MenuInfo.Fit(text, GameData.GetProvinceName());
    }
}
