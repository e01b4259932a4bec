using Pondrel.Engine;

namespace Pondrel.Game.Keyboard;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// Esc and Enter as on any desktop program: Esc closes the topmost panel (or, with none shown, opens
/// the level's settings), Enter confirms it. Lives on the hub, so it works in every scene.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    // After every Update, so a text field that took the key (Esc leaves the field) has had its turn.
    protected override void LateUpdate()
    {
        bool escape = Input.GetKeyDown(KeyCode.Escape), enter = Input.GetKeyDown(KeyCode.Return);
        if (!escape && !enter) return;
        var top = TopPanel();
        if (top is null)
        {
            if (escape) Press(Openers().FirstOrDefault());
            return;
        }
        Press(escape ? top.close : top.confirm);
    }

    private static void Press(Button? b)
    {
        if (b != null && b.gameObject.activeInHierarchy) b.Press();
    }

    private static IEnumerable<Dismissable> Panels() =>
        Runtime.Current.Scenes.AllObjects().Select(o => o.GetComponent<Dismissable>()).Where(d => d is not null).Select(d => d!);

    private static IEnumerable<Button> Openers() =>
        Panels().Where(d => !d.gameObject.activeInHierarchy && d.opener != null && d.opener.gameObject.activeInHierarchy)
            .Select(d => d.opener!);

    /// <summary>The shown panel drawn last, that is on top of the others (the innermost, for a panel opened over its parent).</summary>
    private static Dismissable? TopPanel()
    {
        var items = Runtime.Current.Ui.Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            for (Transform? t = items[i].Graphic.transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Dismissable>() is { } d && d.gameObject.activeInHierarchy) return d;
        }
        return null;
    }
}
