/*
 * Builds the sound panel once, hidden, and connects its buttons to the SoundPanel component on its
 * root. Row lays out one line of controls and returns the texts and pips, which Build stores in
 * that component. Closing only deactivates the root, so the same panel can be shown again.
 */
using Pondrel.Engine;
using Pondrel.Game.Keyboard;

namespace Pondrel.Game.Content.Menus;

using Pondrel.Engine.UI;

/// <summary>The sound panel: two rows (音效, 音乐) of −, a ten-step bar, +, and a mute switch; 关闭 below.</summary>
public static class SoundPanelBuilder
{
    public static GameObject Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "SoundPanel");
        UiKit.Overlay(root, "Dim", 0.6f);
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 0, 1160, 900);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", "声音", 0.5f, 1f, 0, -120, 800, 120, 84, bold: true);
        // Must exist before the rows are made, because their buttons are bound to its methods.
        var panel = root.AddComponent<SoundPanel>();
        (panel.soundValue, panel.soundPips, panel.soundMute) = Row(card, "Sound", "音效", 110, panel.SoundQuieter, panel.SoundLouder, panel.ToggleSound);
        (panel.musicValue, panel.musicPips, panel.musicMute) = Row(card, "Music", "音乐", -120, panel.MusicQuieter, panel.MusicLouder, panel.ToggleMusic);
        var close = UiKit.Button(card, "CloseSound", "关闭", 0.5f, 0f, 0, 120, 420, 140, () => root.SetActive(false), "button_grey");
        root.AddComponent(new Dismissable { close = close, confirm = close });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The value text and pips are only laid out here and carry no volume yet; the caller passes
    /// them on to SoundPanel.
    /// </summary>
    private static (Text value, Image?[] pips, Text mute) Row(GameObject card, string name, string caption, float y,
        Action quieter, Action louder, Action mute)
    {
        var row = UiKit.Node(card, name + "Row", 0.5f, 0.5f, 0, y, 1060, 190);
        row.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(row, "Caption", caption, 0f, 0.5f, 95, 30, 150, 80, 54, color: UiKit.Ink, bold: true);
        var value = UiKit.Label(row, "Value", "", 0f, 0.5f, 95, -40, 170, 60, 40, color: Color.FromBytes(120, 130, 150));
        UiKit.Button(row, "Quieter", "−", 0f, 0.5f, 250, 0, 110, 110, quieter, "button_grey", 70);
        // Pips start at 340 and step by 40, so the tenth is centred at 700 and ends at 715, short
        // of the plus button's edge at 745. An eleventh would reach 755 and overlap it. Heights
        // grow from 30 to 93.
        var pips = new Image?[SoundSettings.Steps];
        for (int i = 0; i < pips.Length; i++)
        {
            pips[i] = UiKit.Picture(row, "Pip" + i, "white", 0f, 0.5f, 340 + i * 40, 0, 30, 30 + i * 7);
            pips[i]!.preserveAspect = false;
        }
        UiKit.Button(row, "Louder", "+", 0f, 0.5f, 800, 0, 110, 110, louder, "button_green", 70);
        var toggle = UiKit.Button(row, "Mute", "静音", 1f, 0.5f, -95, 0, 150, 110, mute, "button", 48);
        return (value, pips, toggle.GetComponentInChildren<Text>()!);
    }
}
