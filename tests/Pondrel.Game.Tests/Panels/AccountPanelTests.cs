/*
 * Checks the account panel by changing the shared records behind it and reading back its texts and
 * buttons. Each test loads the menu through PanelKit, sets GameAssets or GameData, opens the panel
 * and lets a frame pass before it looks again. No server port is given here, so server answers are
 * handed in through GameFixture.Answer.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.Menus;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Xunit;

namespace Pondrel.Game.Tests.Panels;

public class AccountPanelTests
{
    private static AccountPanel OpenAccount(GameFixture g) => PanelKit.Open(g, "AccountButton", "AccountPanel").GetComponent<AccountPanel>()!;

    [Fact]
    public void The_panel_shows_the_records_and_follows_them_every_frame()
    {
        using var g = PanelKit.Menu();
        var hub = GameData.instance!;
        hub.nickName = "游客517";
        var data = GameAssets.PlayerData;
        (data.vigour, data.diamond, data.maxScore) = (24, 430, 125);
        var states = GameAssets.SceneRecord.scenesState;
        states[0] = 3; states[1] = 2; states[2] = 0;
        var panel = OpenAccount(g);
        // The star text is the sum of the states set above, 3 + 2 + 0 = 5, which relies on the
        // remaining entries being 0.
        Assert.Equal(new[] { "24", "430", "游客517", "5", "125" },
            new[] { panel.vigourText!.text, panel.coinText!.text, panel.nameText!.text, panel.StarNumText!.text, panel.maxScoreText!.text });

        (data.vigour, data.maxScore) = (23, 900);
        // Raises the sum from 5 to 8 while the panel stays open, so only its own refresh can bring
        // the new figure in.
        states[2] = 3;
        hub.nickName = "新名字";
        g.Frames(1);
        Assert.Equal(new[] { "23", "8", "900", "新名字" }, new[] { panel.vigourText.text, panel.StarNumText.text, panel.maxScoreText.text, panel.nameText.text });
    }

    [Fact]
    public void Infinite_vigour_shows_max()
    {
        using var g = PanelKit.Menu();
        GameAssets.PlayerData.isInfiniteVigour = true;
        // The flag has to win over the number stored beside it, so 999998 must not appear.
        GameAssets.PlayerData.vigour = 999998;
        Assert.Equal("MAX", OpenAccount(g).vigourText!.text);
    }

    [Fact]
    public void A_granted_gift_amount_shows_in_the_coins_on_the_next_frame()
    {
        using var g = PanelKit.Menu();
        GameAssets.PlayerData.diamond = 30;
        var panel = OpenAccount(g);
        Assert.Equal("30", panel.coinText!.text);
        // The amount is added to the balance and does not replace it: 30 + 500 = 530.
        GameFixture.Answer(OperationCode.GiftCode, new ReceiveResponse { returnCode = ReturnCode.Ok, parameters = { [Key.GiftCodeAnswer.Amount] = 500 } });
        g.Frames(1);
        Assert.Equal("530", panel.coinText.text);
    }

    [Fact]
    public void The_login_button_is_there_for_a_guest_and_gone_within_a_frame_of_a_binding()
    {
        using var g = PanelKit.Menu();
        var panel = OpenAccount(g);
        var button = PanelKit.Find(g, "LogInButton");
        Assert.True(button.activeInHierarchy);

        // The binding is asked for before its answer is handed in. The nickname given here must
        // then show in the panel too.
        GameData.BindAccount("tap-object-id", "玩家小明");
        GameFixture.Answer(OperationCode.Bind, new ReceiveResponse { returnCode = ReturnCode.Ok });
        g.Frames(1);
        Assert.False(button.activeInHierarchy);
        Assert.Equal("玩家小明", panel.nameText!.text);
    }

    [Fact]
    public void The_login_button_asks_for_consent_first_and_then_opens_the_TapTap_sheet()
    {
        using var g = PanelKit.Menu();
        OpenAccount(g);
        // Hidden first, so that finding it active after the press proves the login button brought
        // it up.
        PanelKit.Find(g, "PrivacyPanel").SetActive(false);
        PanelKit.Press(g, "LogInButton");
        Assert.True(PanelKit.Find(g, "PrivacyPanel").activeInHierarchy);
        Assert.False(PanelKit.Find(g, "TapTapSignIn").activeInHierarchy);

        PanelKit.Press(g, "AgreeButton");
        // The first press led only to the consent panel, so the button is pressed again after
        // agreeing.
        PanelKit.Press(g, "LogInButton");
        Assert.True(PanelKit.Find(g, "TapTapSignIn").activeInHierarchy);
        Assert.Equal(1, GameData.GetAccountType());
    }
}
