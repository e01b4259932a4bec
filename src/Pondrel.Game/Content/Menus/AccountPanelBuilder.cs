using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>The account panel: the player's name and figures, and for a guest the way to a platform login.</summary>
public static class AccountPanelBuilder
{
    private const float CardW = 1200, CardH = 1420, LineW = 1040;

    /// <summary>Builds the hidden panel; <paramref name="avatar"/> is the picture that shows the platform avatar.</summary>
    public static GameObject Build(GameObject canvas, Action platformLogin, out Image avatar)
    {
        var frame = MenuOverlay.Build(canvas, "AccountPanel", "账号", CardW, CardH, 0);
        var card = frame.Card;
        var panel = frame.Root.AddComponent(new AccountPanel { playerData = GameAssets.PlayerData });
        panel.nameText = MenuOverlay.Figure(card, "Name", "balloon_blue", "昵称", -230, LineW);
        panel.nameText.supportRichText = false;
        // The name line's icon becomes the platform avatar once one is loaded.
        avatar = panel.nameText.transform.parent!.Find("Icon")!.GetComponent<Image>()!;
        avatar.gameObject.name = "Avatar";
        panel.StarNumText = MenuOverlay.Figure(card, "Stars", "star_on", "总星数", -380, LineW);
        panel.maxScoreText = MenuOverlay.Figure(card, "MaxScore", "medal", "最高积分", -530, LineW);
        panel.coinText = MenuOverlay.Figure(card, "Coins", "coin", "金币", -680, LineW);
        panel.vigourText = MenuOverlay.Figure(card, "Vigour", "vigour", "体力", -830, LineW);
        // A 32-character name and 10-digit figures stay on their line, set smaller (a name cut) to fit.
        foreach (var t in new[] { panel.nameText, panel.StarNumText, panel.maxScoreText, panel.coinText, panel.vigourText })
            t.wrap = false;

        var login = UiKit.Node(card, "LogIn", 0.5f, 0f, 0, 250, LineW, 330);
        UiKit.Label(login, "Explain", "游客进度保存在本机的游客账号上，\n登录 TapTap 账号后可在其他设备继续。", 0.5f, 1f, 0, -70, LineW, 130, 42, color: Color.FromBytes(100, 110, 130));
        UiKit.Button(login, "LogInButton", "TapTap 登录", 0.5f, 0f, 0, 85, 620, 150, platformLogin, "button_tap", 62);
        panel.logInButton = login;
        return frame.Root;
    }
}
