/*
 * Presses named buttons on the login screen through LoginKit and checks what the player is shown
 * when sign-in cannot go straight through. Each test passes its kit the number of a port it has
 * reserved; the reservation is declared first, so it is disposed after the kit. Outcomes that take
 * time are awaited with Pump.
 */
using Pondrel.Engine;
using Pondrel.TestSupport;
using Xunit;

namespace Pondrel.Game.Tests.Login;

public sealed class LoginFaultsTests
{
    [Fact]
    public void With_no_server_the_guest_button_says_the_network_is_down()
    {
        using var port = FreePort.Reserve();
        using var k = new LoginKit(port.Port);
        k.G.Frames(30);
        k.Press("GuestButton");
        var tips = k.Find("Tips");
        // Said once the connection attempt the press started has failed, not while it is under way.
        Assert.True(k.G.Pump(() => tips.activeInHierarchy), "no message after pressing 游客登录");
        Assert.Equal("网络断开，请检查一下网络。", tips.GetComponent<Pondrel.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void Agreeing_to_the_privacy_notice_from_a_platform_button_goes_on_to_the_sign_in()
    {
        using var port = FreePort.Reserve();
        using var k = new LoginKit(port.Port, consent: false);
        // Declining first means the notice asserted below is open after the platform press, and
        // agreeing must then reach the sheet without a second press.
        k.Press("DisagreeButton");
        k.Press("TapTapLoginButton");
        Assert.True(k.Find("PrivacyPanel").activeSelf);
        k.Press("AgreeButton");
        Assert.True(k.G.Pump(() => k.Find("TapTapSignIn").activeInHierarchy), "the sign-in sheet did not open after consent");
    }

    [Fact]
    public void The_nickname_warning_goes_once_the_player_types()
    {
        using var port = FreePort.Reserve();
        using var k = new LoginKit(port.Port);
        k.Press("TapTapLoginButton");
        Assert.True(k.G.Pump(() => k.Find("TapTapSignIn").activeInHierarchy));
        k.Stage.nickname!.text = "";
        k.Press("AuthorizeButton");
        Assert.Equal("请输入昵称", k.Stage.sheetTips!.text);
        k.Stage.nickname.text = "小";
        // The warning is read one frame after the text changes.
        k.G.Frames(1);
        Assert.Equal("", k.Stage.sheetTips.text);
    }
}
