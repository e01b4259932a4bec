/*
 * Pins the active RectTransform children to the top edge of their parent, one below the other, and
 * sets the object's height to fit. It runs in each LateUpdate; call Arrange for a result sooner.
 */
using System.Numerics;

namespace Pondrel.Engine.UI;

/// <summary>Stacks the children of its object from the top down and sizes the object to fit them.</summary>
public sealed class VerticalLayout : Behaviour
{
    public float spacing = 16;
    public float paddingTop = 16;
    public float paddingBottom = 16;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;
        float y = -paddingTop;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.anchorMin = new Vector2(rt.anchorMin.X, 1);
            rt.anchorMax = new Vector2(rt.anchorMax.X, 1);
            rt.pivot = new Vector2(rt.pivot.X, 1);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
            y -= rt.sizeDelta.Y + spacing;
        }
        // Takes back the spacing after the last child. Two children of 100 with the default values
        // leave y at -248, so the height is 248 - 16 + 16 = 248.
        float height = -y - spacing + paddingBottom;
        self.sizeDelta = new Vector2(self.sizeDelta.X, MathF.Max(0, height));
    }
}
