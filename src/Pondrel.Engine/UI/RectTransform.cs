using System.Numerics;

namespace Pondrel.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, in the canvas's reference units
/// (1440 × 2560). The anchors pick a point or an area of the parent; the object's local position is the
/// offset of the pivot from that anchor; sizeDelta adds to the anchored area's size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value, p.Z); }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchored at a point of the parent (0..1 each way) with a fixed size.</summary>
    public RectTransform Place(float ax, float ay, float x, float y, float w, float h)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        sizeDelta = new Vector2(w, h);
        anchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>The rectangle in canvas reference units, before the element's own scale.</summary>
    public Rect rect
    {
        get
        {
            var parentRect = ParentRect();
            var aMin = new Vector2(parentRect.x + anchorMin.X * parentRect.width, parentRect.y + anchorMin.Y * parentRect.height);
            var aMax = new Vector2(parentRect.x + anchorMax.X * parentRect.width, parentRect.y + anchorMax.Y * parentRect.height);
            var size = aMax - aMin + sizeDelta;
            var refPoint = aMin + (aMax - aMin) * pivot;
            var pivotPos = refPoint + anchoredPosition;
            return new Rect(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot is in canvas units (the point the element scales and turns about).</summary>
    public Vector2 PivotPoint
    {
        get { var r = rect; return new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height); }
    }

    private Rect ParentRect()
    {
        var p = transform.parent;
        if (p is null) return Canvas.ReferenceRect;
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt?.rect ?? Canvas.ReferenceRect;
    }
}
