using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The player's name and figures on the menu, read from the records every frame. Until the account's
/// records are in, a status line takes their place (with a retry button once loading has failed), and
/// while the server has not confirmed the progress a "not saved" mark shows.
/// </summary>
public sealed class MenuInfo : Behaviour
{
    public Text? nameText, starText, coinText, vigourText;
    /// <summary>The name, icons and figures: hidden while they would be first-run values.</summary>
    public GameObject? figures;
    public Text? statusText;
    public GameObject? retryButton;
    public GameObject? unsavedMark;
    public PlayerData playerData = GameAssets.PlayerData;

    public const string LoadingText = "正在读取存档……";
    public const string FailedText = "读取存档失败";

    protected override void Update()
    {
        var hub = GameData.instance;
        var records = hub?.Records ?? RecordsState.Waiting;
        bool loaded = records == RecordsState.Loaded;
        Show(figures, loaded);
        Show(statusText?.gameObject, !loaded);
        Show(retryButton, records == RecordsState.Failed);
        Show(unsavedMark, loaded && hub is { Unsaved: true });
        if (!loaded)
        {
            if (statusText is not null) statusText.text = records == RecordsState.Failed ? FailedText : LoadingText;
            foreach (var t in new[] { nameText, starText, coinText, vigourText })
                if (t is not null) t.text = "…";
            return;
        }
        // Names come from the server or the platform: drawn as they are, never as colour markup. Long
        // names and 10-digit figures stay on one line and are set smaller to fit their boxes.
        if (nameText is not null) nameText.supportRichText = false;
        foreach (var t in new[] { nameText, starText, coinText, vigourText })
            if (t is not null) t.wrap = false;
        if (nameText is not null) nameText.text = Fit(nameText, GameData.GetNickName() is { Length: > 0 } n ? n : "游客");
        if (starText is not null) starText.text = GameData.GetStarNum().ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (vigourText is not null) vigourText.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A name as long as the server allows, cut to what its box holds.</summary>
    public static string Fit(Text label, string text)
    {
        var box = label.GetComponent<RectTransform>();
        return box is null ? text : TextFit.Line(text, box.sizeDelta.X, label.fontSize);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.activeSelf != on) go.SetActive(on);
    }
}
