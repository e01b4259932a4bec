/*
 * Sends Esc and Enter to a running game and checks which panel, scene or request follows. The
 * level tests start from situations set up by FlowKit; the menu test signs in to a CapturingServer
 * first, so that the gift code can be read from the frame that arrives there.
 */
using Pondrel.Engine;
using Pondrel.Net;
using Pondrel.Game.Tests.LevelFlow;
using Pondrel.Game.Tests.Panels;
using ParamKey = Pondrel.Net.ParameterKey;
using Xunit;

namespace Pondrel.Game.Tests;

public class KeyboardTests
{
    /// <summary>
    /// Any key other than Escape is sent as Enter. The frame that follows is the one in which the
    /// game reacts, so callers can assert at once.
    /// </summary>
    private static void Key(GameFixture g, KeyCode key)
    {
        if (key == KeyCode.Escape) g.Runtime.Input.PressEscape(); else g.Runtime.Input.PressEnter();
        g.Frames(1);
    }

    [Fact]
    public void Esc_in_a_level_opens_the_settings_and_closes_whatever_is_on_top()
    {
        using var g = new GameFixture();
        var s = FlowKit.Enter(g, "Scene3");
        Key(g, KeyCode.Escape);
        var settings = FlowKit.Shown(g, "SettingPanel");
        Assert.NotNull(settings);
        Key(g, KeyCode.Escape);
        Assert.Null(FlowKit.Shown(g, "SettingPanel"));

        // The vigour panel over the failed panel: Esc closes the top one only.
        FlowKit.Fail(g, s);
        s.failPanel!.GetComponent<AsyncLoad>()!.vigourTips!.SetActive(true);
        g.Frames(1);
        Key(g, KeyCode.Escape);
        Assert.Null(FlowKit.Shown(g, "VigourTips"));
        Assert.True(s.failPanel.activeInHierarchy);
        // The key press is used up by the panel it closes and must not open the settings as well.
        Assert.Null(FlowKit.Shown(g, "SettingPanel"));
    }

    [Fact]
    public void Enter_on_a_cleared_level_goes_to_the_next_one()
    {
        using var g = new GameFixture();
        var s = FlowKit.Enter(g, "Scene3");
        FlowKit.Clear(g, s, 1);
        Key(g, KeyCode.Return);
        Assert.True(g.RunUntil(() => g.Runtime.Scenes.Active.name == "Scene4", 5f), "Enter did not go on to level 4");
    }

    [Fact]
    public void In_the_menu_esc_closes_a_panel_and_enter_sends_a_typed_gift_code()
    {
        // Declared before the game so that it is disposed after it.
        using var server = new CapturingServer();
        using var g = PanelKit.Menu(server.Port);
        g.SignIn(server);
        var panel = PanelKit.Open(g, "GiftButton", "GiftPanel");
        var field = PanelKit.Get<Pondrel.Engine.UI.InputField>(g, "GiftKeyInput");
        PanelKit.Click(g, field.gameObject);
        PanelKit.Type(g, "新年快乐");
        Key(g, KeyCode.Return);
        // The request crosses a real socket, so this waits in real time with Pump; RunUntil could
        // use up its frames before the frame arrives.
        Assert.True(g.Pump(() => server.Requests.Any(f => f.Code == OperationCode.GiftCode)), "Enter sent no gift code");
        Assert.Equal("新年快乐", server.Requests.First(f => f.Code == OperationCode.GiftCode).Parameters[ParamKey.GiftCode.Code]);

        // The first Esc leaves the field it is in, if any; the next closes the panel.
        PanelKit.Click(g, field.gameObject);
        Key(g, KeyCode.Escape);
        Assert.True(panel.activeInHierarchy);
        Key(g, KeyCode.Escape);
        Assert.False(panel.activeInHierarchy);
    }
}
