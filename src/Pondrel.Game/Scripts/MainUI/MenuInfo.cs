using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The player's name and figures on the menu, read from the records every frame.</summary>
public sealed class MenuInfo : Behaviour
{
    public Text? nameText, starText, coinText, vigourText;
    public PlayerData playerData = GameAssets.PlayerData;

    protected override void Update()
    {
        if (nameText is not null) nameText.text = GameData.GetNickName() is { Length: > 0 } n ? n : "游客";
        if (starText is not null) starText.text = GameData.GetStarNum().ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (vigourText is not null) vigourText.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
    }
}
