using Pondrel.Engine;
using Pondrel.Game.Keyboard;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>The frame the menu's pop-up panels share: a dim layer, a card with a title and a close button.</summary>
public static class MenuOverlay
{
    public sealed record Frame(GameObject Root, GameObject Card, Text Title);

    /// <summary>A hidden overlay on the canvas; the card's top edge sits <paramref name="height"/>/2 above the centre plus <paramref name="y"/>.</summary>
    public static Frame Build(GameObject canvas, string name, string title, float width, float height, float y = 0, Action? onClose = null)
    {
        var root = UiKit.Fill(canvas, name);
        UiKit.Overlay(root, "Dim");
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, y, width, height);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        var ribbon = UiKit.Node(card, "Ribbon", 0.5f, 1f, 0, 10, 760, 150);
        ribbon.AddComponent(new Image { sprite = new Sprite("button"), type = ImageType.Sliced });
        var caption = UiKit.Label(ribbon, "Title", title, 0.5f, 0.5f, 0, 4, 740, 130, 72, color: Color.white, bold: true, outline: 4);
        var close = UiKit.Button(card, "Close", "×", 1f, 1f, -20, -20, 130, 130, () => { root.SetActive(false); onClose?.Invoke(); }, "button_red", 90);
        root.AddComponent(new Dismissable { close = close });
        root.SetActive(false);
        return new Frame(root, card, caption);
    }

    /// <summary>A caption and a value side by side on one line of a card.</summary>
    public static Text Figure(GameObject parent, string name, string icon, string caption, float y, float width)
    {
        var line = UiKit.Node(parent, name, 0.5f, 1f, 0, y, width, 130);
        line.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = new Color(1, 1, 1, 0.12f) });
        UiKit.Picture(line, "Icon", icon, 0f, 0.5f, 85, 0, 90, 90);
        UiKit.Label(line, "Caption", caption, 0f, 0.5f, 340, 0, 300, 110, 52, TextAnchor.MiddleLeft, Color.FromBytes(100, 110, 130));
        return UiKit.Label(line, "Value", "", 1f, 0.5f, -(width - 520) / 2 - 30, 0, width - 520, 110, 58, TextAnchor.MiddleRight, UiKit.Ink, bold: true);
    }

    /// <summary>A vertically scrolling list clipped to its area; rows go into the returned content object.</summary>
    public static GameObject ScrollList(GameObject parent, string name, float ax, float ay, float x, float y, float w, float h, float spacing = 14, string? hint = null)
    {
        var view = UiKit.Node(parent, name, ax, ay, x, y, w, h);
        // The faint backing also takes the pointer, so a drag between rows still scrolls.
        view.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = new Color(1, 1, 1, 0.08f), raycastTarget = true });
        view.AddComponent<RectMask>();
        // Made before the content so it lies behind the rows: the first row covers it.
        if (hint is not null) UiKit.Label(view, "Hint", hint, 0.5f, 1f, 0, -80, w - 80, 100, 44, color: Color.FromBytes(120, 130, 150));
        var content = UiKit.Node(view, "Content", 0.5f, 1f, 0, 0, w, 0);
        content.GetComponent<RectTransform>()!.pivot = new System.Numerics.Vector2(0.5f, 1f);
        content.AddComponent(new VerticalLayout { spacing = spacing, paddingTop = 12, paddingBottom = 12 });
        view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>() });
        return content;
    }
}
