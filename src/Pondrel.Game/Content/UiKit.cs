/*
 * Builds interface objects in code, adding their components and layout so that callers pass only
 * what differs. Canvas makes a root; Node and Fill hang a child under a parent, the first with a
 * given place and size, the second stretched over it. Label, Picture, Button, TextField and
 * Overlay start from one of those two and add graphics or controls, while Tips parents what
 * TipsNode makes on its own. Builders of a control or graphic return its component, and the caller
 * reaches the object through gameObject. The only state held here is the fixed colours.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>Builders for interface pieces in the 1440 × 2560 reference space.</summary>
public static class UiKit
{
    /// <summary>
    /// Label falls back to this colour when it is given none.
    /// </summary>
    public static readonly Color Ink = Color.FromBytes(52, 64, 92);
    public static readonly Color Cream = Color.FromBytes(255, 250, 240);
    public static readonly Color Gold = Color.FromBytes(255, 196, 40);

    public static GameObject Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { sortingOrder = order });
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static GameObject Node(GameObject parent, string name, float ax, float ay, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values instead of its world pose, so it lands in
        // the parent's own space and scale.
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Place(ax, ay, x, y, w, h);
        return go;
    }

    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    /// <summary>
    /// The colour is nullable because Ink is not a compile-time constant and so cannot be a default
    /// value; null selects it.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float ax, float ay, float x, float y, float w, float h,
        float size = 56, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, float outline = 0)
    {
        var go = Node(parent, name, ax, ay, x, y, w, h);
        return go.AddComponent(new Text { text = text, fontSize = size, alignment = align, color = color ?? Ink, bold = bold, outline = outline });
    }

    /// <summary>
    /// Only a Simple picture keeps its sprite's proportions inside w by h; other types fill the
    /// whole box. The pointer passes through unless raycast is set, so decoration does not block
    /// controls.
    /// </summary>
    public static Image Picture(GameObject parent, string name, string sprite, float ax, float ay, float x, float y, float w, float h,
        ImageType type = ImageType.Simple, Color? color = null, bool raycast = false)
    {
        var go = Node(parent, name, ax, ay, x, y, w, h);
        return go.AddComponent(new Image { sprite = new Sprite(sprite), type = type, color = color ?? Color.white, raycastTarget = raycast, preserveAspect = type == ImageType.Simple });
    }

    public static Button Button(GameObject parent, string name, string label, float ax, float ay, float x, float y, float w, float h,
        Action onClick, string sprite = "button", float size = 60)
    {
        var go = Node(parent, name, ax, ay, x, y, w, h);
        // The background is the part that catches the pointer, so it must stay a raycast target
        // for clicks to arrive.
        go.AddComponent(new Image { sprite = new Sprite(sprite), type = ImageType.Sliced, raycastTarget = true });
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var text = Fill(go, "Text");
        text.AddComponent(new Text { text = label, fontSize = size, color = Color.white, bold = true, outline = 3 });
        return b;
    }

    /// <summary>A one-line text field: its background, the typed text (shown as typed, no markup) and a hint.</summary>
    public static InputField TextField(GameObject parent, string name, float ax, float ay, float x, float y, float w, float h,
        string hintText, int characterLimit)
    {
        var field = Node(parent, name, ax, ay, x, y, w, h);
        field.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = true });
        // The label's width takes off the 40 inset on both sides: a field 800 wide leaves 720 for
        // text. The hint below uses the same box, so both start at the same left edge.
        var typed = Label(Fill(field, "Area", 40), "Text", "", 0.5f, 0.5f, 0, 0, w - 80, h - 20, 60, TextAnchor.MiddleLeft, Ink);
        typed.supportRichText = false;
        typed.wrap = false;
        var hint = Label(Fill(field, "HintArea", 40), "Placeholder", hintText, 0.5f, 0.5f, 0, 0, w - 80, h - 20, 56, TextAnchor.MiddleLeft, Color.FromBytes(160, 168, 182));
        // Added last because it needs both labels to exist.
        return field.AddComponent(new InputField { textComponent = typed, placeholder = hint, characterLimit = characterLimit });
    }

    /// <summary>A full-screen dim layer that also keeps the pointer from the field behind it.</summary>
    public static GameObject Overlay(GameObject parent, string name, float alpha = 0.55f)
    {
        var go = Fill(parent, name);
        go.AddComponent(new Image { sprite = new Sprite("white"), color = new Color(0.06f, 0.08f, 0.16f, alpha), raycastTarget = true });
        return go;
    }

    /// <summary>A message label that pops in and hides itself (or removes itself, for copies).</summary>
    public static Text Tips(GameObject parent, string name, float y, bool destroyAtEnd = false, float size = 64)
    {
        var go = TipsNode(name, y, destroyAtEnd, size);
        go.transform.SetParent(parent.transform, false);
        // Starts hidden; VigourRules.ShowTips sets the text, then switches the object off and on
        // so that the message plays from its start.
        go.SetActive(false);
        return go.GetComponent<Text>()!;
    }

    /// <summary>A message label on its own, shown as made: the body of a template placed once per message.</summary>
    public static GameObject TipsNode(string name, float y, bool destroyAtEnd = true, float size = 64)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Place(0.5f, 0.5f, 0, y, 1200, 150);
        go.AddComponent<CanvasGroup>();
        // Not a raycast target, so a message passing over the screen does not take clicks meant
        // for the controls beneath.
        go.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, raycastTarget = false });
        go.AddComponent(new Text { text = "", fontSize = size, color = Color.white, bold = true });
        // The flag picks the ending the controller is built with: "DestroyTips" for copies,
        // "tipsEnd" for a label that is reused. Unscaled time lets the message play out even while
        // game time is stopped.
        go.AddComponent(new Animator { controller = Anim.TipsController(destroyAtEnd ? "DestroyTips" : "tipsEnd"), unscaledTime = true });
        go.AddComponent<TipsEnd>();
        return go;
    }
}
