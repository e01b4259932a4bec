using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The player's name and figures on the menu, read from the records every frame.</summary>
public sealed class MenuInfo : Behaviour
{
    public Text? nameText, starText, coinText, vigourText;
    public PlayerData playerData = GameAssets.PlayerData;

    public const string LoadingText = "正在读取存档……";
    public const string FailedText = "读取存档失败，正在重试";

    protected override void Update()
    {
        // Until the account's records are in, the figures here would be first-run ones: say so instead.
        var records = GameData.instance?.Records ?? RecordsState.Waiting;
        if (records != RecordsState.Loaded)
        {
            if (nameText is not null) nameText.text = records == RecordsState.Failed ? FailedText : LoadingText;
            foreach (var t in new[] { starText, coinText, vigourText })
                if (t is not null) t.text = "…";
            return;
        }
        // Names come from the server or the platform: drawn as they are, never as colour markup. Long
        // names and 10-digit figures stay on one line and are set smaller to fit their boxes.
        if (nameText is not null) nameText.supportRichText = false;
        foreach (var t in new[] { nameText, starText, coinText, vigourText })
            if (t is not null) t.wrap = false;
        if (nameText is not null) nameText.text = GameData.GetNickName() is { Length: > 0 } n ? n : "游客";
        if (starText is not null) starText.text = GameData.GetStarNum().ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (vigourText is not null) vigourText.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
    }
}
