using Pondrel.Engine;
using Pondrel.Game.Keyboard;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>The gift-code panel: a field to type the code, the submit button and the line where the server's answer appears.</summary>
public static class GiftPanelBuilder
{
    private const float CardW = 1200, CardH = 1150;

    /// <summary>Builds the hidden panel; <paramref name="resultLine"/> is the line the hub writes the answer into.</summary>
    public static GameObject Build(GameObject canvas, out GameObject resultLine)
    {
        GameObject? line = null;
        // A closed panel forgets the last answer, so the next visit starts clean.
        var frame = MenuOverlay.Build(canvas, "GiftPanel", "兑换码", CardW, CardH, 80, onClose: () => line?.SetActive(false));
        var card = frame.Card;
        UiKit.Picture(card, "Gift", "gift", 0.5f, 1f, 0, -270, 220, 220);
        UiKit.Label(card, "Explain", "输入兑换码，领取金币奖励", 0.5f, 1f, 0, -440, 1000, 90, 50, color: Color.FromBytes(100, 110, 130));

        var input = UiKit.TextField(card, "GiftKeyInput", 0.5f, 1f, 0, -600, 940, 160, "点击这里输入兑换码", 64);

        var gift = frame.Root.AddComponent(new GiftPanel { giftKeyInputField = input });
        var submit = UiKit.Button(card, "Submit", "兑换", 0.5f, 1f, 0, -810, 480, 150, gift.Submit, "button_green", 64);
        frame.Root.GetComponent<Dismissable>()!.confirm = submit;

        line = UiKit.Node(card, "GiftKeyTips", 0.5f, 0f, 0, 110, 1040, 110);
        line.AddComponent(new Text { text = "", fontSize = 52, color = Color.FromBytes(214, 96, 40), bold = true });
        line.SetActive(false);
        resultLine = line;
        return frame.Root;
    }
}
