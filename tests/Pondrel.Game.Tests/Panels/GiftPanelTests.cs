/*
 * Checks the gift code panel from both ends: the request that leaves the client on a submit, and
 * what the panel shows once an answer comes back. GiftPanelTests reads requests from a
 * CapturingServer, after signing in and waiting with Pump, and hands answers straight to the
 * client through GameFixture.Answer. GiftPanelServerTests joins both halves against a
 * LoopbackServer, which xUnit starts before the test and disposes after it. The panel is worked
 * through PanelKit, which needs the menu scene loaded first.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server;
using Xunit;

namespace Pondrel.Game.Tests.Panels;

public class GiftPanelTests
{
    private static (GameObject panel, InputField field) OpenGift(GameFixture g)
    {
        var panel = PanelKit.Open(g, "GiftButton", "GiftPanel");
        return (panel, PanelKit.Get<InputField>(g, "GiftKeyInput"));
    }

    /// <summary>
    /// Filters by operation code because signing in can put other requests into the same list, so
    /// the tests can compare the count and order of gift codes alone.
    /// </summary>
    private static string[] GiftCodesSent(CapturingServer server)
        => server.Requests.Where(f => f.Code == OperationCode.GiftCode).Select(f => (string)f.Parameters[Key.GiftCode.Code]!).ToArray();

    [Fact]
    public void An_empty_code_is_sent_as_request_six_with_an_empty_text()
    {
        using var server = new CapturingServer();
        using var g = PanelKit.Menu(server.Port);
        g.SignIn(server);
        OpenGift(g);
        PanelKit.Press(g, "Submit");
        Assert.True(g.Pump(() => GiftCodesSent(server).Length == 1), "no gift request arrived");
        Assert.Equal(new[] { "" }, GiftCodesSent(server));
        // The empty text travels as a parameter of its own instead of being left out, and nothing
        // else goes with it.
        Assert.Single(server.Requests.First(f => f.Code == OperationCode.GiftCode).Parameters);
    }

    [Fact]
    public void A_typed_code_goes_exactly_as_typed()
    {
        using var server = new CapturingServer();
        using var g = PanelKit.Menu(server.Port);
        g.SignIn(server);
        var (_, field) = OpenGift(g);
        PanelKit.Click(g, field.gameObject);
        Assert.True(field.isFocused);
        // " vip 8x" less the x is " vip 8", and "8 " makes it " vip 88 ". The outer spaces would
        // show up any trimming on the way, and the backspace has its own frame so the result does
        // not hang on the order of input within one frame.
        PanelKit.Type(g, " vip 8x");
        g.Runtime.Input.PressBackspace();
        g.Frames(1);
        PanelKit.Type(g, "8 ");
        Assert.Equal(" vip 88 ", field.text);
        PanelKit.Press(g, "Submit");
        Assert.True(g.Pump(() => GiftCodesSent(server).Length == 1), "no gift request arrived");
        Assert.Equal(" vip 88 ", GiftCodesSent(server)[0]);
    }

    [Fact]
    public void Fast_backspaces_each_count_and_the_field_keeps_the_typing_after_a_submit_by_button_or_by_enter()
    {
        using var server = new CapturingServer();
        using var g = PanelKit.Menu(server.Port);
        g.SignIn(server);
        var (_, field) = OpenGift(g);
        PanelKit.Click(g, field.gameObject);
        PanelKit.Type(g, "ABCDEFGHIJ");
        // Nine presses between two frames, as a fast typist gives them: nine characters go.
        for (int i = 0; i < 9; i++) g.Runtime.Input.PressBackspace();
        g.Frames(1);
        Assert.Equal("A", field.text);

        // The field is not clicked again from here on. "B" must land behind the "A" that was
        // already submitted, so the two requests read "A" and "AB"; a cleared field would send "B"
        // second.
        PanelKit.Press(g, "Submit");
        g.Frames(2);
        Assert.True(field.isFocused, "the field lost the typing after the button");
        PanelKit.Type(g, "B");
        Assert.Equal("AB", field.text);

        g.Runtime.Input.PressEnter();
        g.Frames(2);
        Assert.True(field.isFocused, "the field lost the typing after Enter");
        Assert.True(g.Pump(() => GiftCodesSent(server).Length == 2), "Enter did not submit");
        Assert.Equal(new[] { "A", "AB" }, GiftCodesSent(server));
    }

    /// <summary>
    /// With return code 0 the amount decides the message: 500 means redeemed and credited, 0 means
    /// the code was used before. Code 7 means there is no such code. The last column is the balance
    /// afterwards, which starts at 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "该兑换码不存在", 0)]
    [InlineData(0, 500, "兑换成功,获得金币500", 500)]
    [InlineData(0, 0, "该兑换码已被兑换过", 0)]
    public void The_answer_appears_in_the_gift_panel(short returnCode, int amount, string message, int coins)
    {
        using var g = PanelKit.Menu();
        var (panel, _) = OpenGift(g);
        var line = PanelKit.Find(g, "GiftKeyTips");
        Assert.Same(line, GameData.instance!.giftKeyTips);
        Assert.False(line.activeSelf);
        GameFixture.Answer(OperationCode.GiftCode, new ReceiveResponse { returnCode = returnCode, parameters = { [Key.GiftCodeAnswer.Amount] = amount } });
        g.Frames(1);
        Assert.True(line.activeInHierarchy);
        Assert.Equal(message, line.GetComponent<Text>()!.text);
        Assert.Equal(coins, GameAssets.PlayerData.diamond);

        // Closing the panel puts the answer away; the next visit starts without it.
        PanelKit.Close(g, panel);
        // Looks at the line's own flag, since activeInHierarchy would also be false for a line
        // left on inside a hidden panel.
        Assert.False(line.activeSelf);
    }
}

/// <summary>A gift code typed into the panel, against the real server.</summary>
public sealed class GiftPanelServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackServer _loopback = null!;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    [Fact]
    public async Task A_code_is_redeemed_once_and_the_panel_says_so()
    {
        Assert.True(await _loopback.Server.Store.AddGiftCodeAsync("HAPPY2027", 500, 10));
        using var g = PanelKit.Menu(_loopback.Port);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected), "never connected");
        GameData.AccountRegister();
        // Waits for the name as well as the login flag, so the account's data has arrived before
        // the panel is used.
        Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0), "registration did not arrive");

        PanelKit.Open(g, "GiftButton", "GiftPanel");
        var field = PanelKit.Get<InputField>(g, "GiftKeyInput");
        PanelKit.Click(g, field.gameObject);
        PanelKit.Type(g, "HAPPY2027");
        PanelKit.Press(g, "Submit");
        var line = PanelKit.Get<Text>(g, "GiftKeyTips");
        Assert.True(g.Pump(() => line.text == "兑换成功,获得金币500"), "no answer: " + line.text);
        Assert.Equal(500, GameAssets.PlayerData.diamond);

        // The field still holds the code, so a second press sends it again. The two messages
        // differ, so the wait cannot end on the first answer, and the balance staying at 500 shows
        // that nothing was credited twice.
        PanelKit.Press(g, "Submit");
        Assert.True(g.Pump(() => line.text == "该兑换码已被兑换过"), "second answer: " + line.text);
        Assert.Equal(500, GameAssets.PlayerData.diamond);
    }
}
