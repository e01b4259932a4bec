/*
 * Turns the canvases into one back-to-front list of draw items and routes the pointer with that
 * same list. Collect sorts the outermost canvases and Walk descends each, handing alpha and clip
 * down to the children. HandlePointer searches the list from its end for the topmost graphic,
 * looks for a control and a scroll area among its ancestors, and keeps the press state between
 * frames. Collect refills a single list, so a result holds only until the next call.
 */
using System.Numerics;

namespace Pondrel.Engine.UI;

/// <summary>Lays out the canvases, routes the pointer to interface controls and lists what to draw.</summary>
public sealed class UiSystem
{
    private readonly Runtime _engine;
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Set by a press; a release clears it, and so does a scroll drag, which thereby cancels the
    /// click.
    /// </summary>
    private Selectable? _pressedControl;
    private ScrollRect? _pressedScroll;
    private bool _pressBeganOnUi;
    private Vector2 _pressStart;

    internal UiSystem(Runtime engine) { _engine = engine; }

    public InputField? Focused { get; internal set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float CanvasScale
    {
        // The smaller ratio keeps the whole canvas on screen. A 1080 × 2400 screen gives min(0.75,
        // 0.9375) = 0.75, and CanvasOffset then centres the 1920 pixels of height with 240 below
        // and above.
        get { var s = _engine.ScreenSize; return MathF.Min(s.X / Canvas.ReferenceSize.X, s.Y / Canvas.ReferenceSize.Y); }
    }

    public Vector2 CanvasOffset
    {
        get { var s = _engine.ScreenSize; float k = CanvasScale; return (s - Canvas.ReferenceSize * k) / 2; }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - CanvasOffset) / CanvasScale;

    /// <summary>Everything the interface draws this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> Collect()
    {
        _items.Clear();
        var canvases = new List<Canvas>();
        foreach (var o in _engine.Scenes.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            var c = o.GetComponent<Canvas>();
            // A canvas inside another is left out because Walk reaches it from the outer one;
            // listing it too would draw it twice.
            if (c is not null && c.enabled && (o.transform.parent is null || o.transform.parent.gameObject.GetComponentInParent<Canvas>() is null))
                canvases.Add(c);
        }
        // List.Sort is not stable, so overlapping canvases need different sortingOrder values for
        // a fixed order.
        canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        float k = CanvasScale;
        var off = CanvasOffset;
        foreach (var c in canvases) Walk(c.gameObject, 1f, null, k, off);
        return _items;
    }

    private void Walk(GameObject go, float alpha, Rect? clip, float k, Vector2 off)
    {
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        // Groups multiply: 0.5 inside 0.5 draws at 0.25.
        if (group is not null) alpha *= group.alpha;
        var rt = go.GetComponent<RectTransform>();
        Rect screenRect = default;
        float scale = 1f;
        if (rt is not null)
        {
            var (r, s) = ScaledRect(rt);
            scale = s;
            screenRect = new Rect(off.X + r.x * k, off.Y + r.y * k, r.width * k, r.height * k);
            // A nested mask can only narrow the clip. The mask's own graphics are clipped as well,
            // and siblings are unaffected because clip is a parameter.
            if (go.GetComponent<RectMask>() is not null) clip = clip is { } cl ? cl.Intersect(screenRect) : screenRect;
        }
        if (rt is not null && alpha > 0.001f)
        {
            foreach (var comp in go.Components)
            {
                if (comp is Graphic g && g.enabled)
                {
                    bool pressed = false;
                    // Looks up the ancestors so that a label or icon inside a pressed button is
                    // marked pressed with it.
                    for (var t = go.transform; t is not null && !pressed; t = t.parent)
                        if (t.gameObject.GetComponent<Selectable>() is { } sel && sel.IsPressedVisual) pressed = true;
                    _items.Add(new UiDrawItem(g, screenRect, go.transform.localEulerAngles.Z, alpha, clip, scale, pressed));
                }
            }
        }
        // Children follow their parent in the list, and later siblings follow earlier ones, so
        // they draw on top and are hit first.
        foreach (var child in go.transform.Children) Walk(child.gameObject, alpha, clip, k, off);
    }

    /// <summary>The element's rectangle with its own and its ancestors' scale applied about their pivots.</summary>
    private static (Rect rect, float scale) ScaledRect(RectTransform rt)
    {
        // Works from the element outwards, so each pivot is still in the unscaled units of rect
        // when its scale is applied. A rectangle from 0 to 100 with its pivot at 50 and scale 0.5
        // becomes 25 to 75.
        var r = rt.rect;
        float total = 1f;
        for (var t = rt.transform; t is not null; t = t.parent)
        {
            var s = t.localScale;
            if (MathF.Abs(s.X - 1) < 1e-6f && MathF.Abs(s.Y - 1) < 1e-6f) continue;
            var prt = t.gameObject.GetComponent<RectTransform>();
            if (prt is null) continue;
            var pivot = prt.PivotPoint;
            r = new Rect(pivot.X + (r.x - pivot.X) * s.X, pivot.Y + (r.y - pivot.Y) * s.Y, r.width * s.X, r.height * s.Y);
            total *= s.Y;
        }
        return (r, total);
    }

    /// <summary>Routes the pointer; true when the interface has it and the world must not see it.</summary>
    internal bool HandlePointer(InputState input)
    {
        var items = Collect();
        var p = input.PointerPosition;
        Graphic? top = null;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.raycastTarget || it.Alpha <= 0.001f) continue;
            if (it.Clip is { } clip && !clip.Contains(p)) continue;
            if (!it.ScreenRect.Contains(p)) continue;
            // A group that does not block raycasts lets the search go on to whatever lies beneath
            // it.
            if (!BlocksRaycasts(it.Graphic.gameObject)) continue;
            top = it.Graphic;
            break;
        }
        Selectable? control = null;
        ScrollRect? scroll = null;
        if (top is not null)
        {
            for (var t = top.transform; t is not null; t = t.parent)
            {
                var go = t.gameObject;
                // The nearest control that can interact wins; a disabled one is passed over in
                // favour of one further up.
                if (control is null && go.GetComponent<Selectable>() is { } s && s.CanInteract) control = s;
                if (scroll is null && go.GetComponent<ScrollRect>() is { } sr && sr.isActiveAndEnabled) scroll = sr;
            }
        }

        if (input.ScrollDelta != 0 && scroll is not null) scroll.Offset -= input.ScrollDelta * scroll.scrollSensitivity;

        if (input.PointerPressed)
        {
            _pressBeganOnUi = top is not null;
            if (Focused is not null && control != Focused) Focused.Blur();
            _pressedControl = control;
            if (control is not null) control.pressed = true;
            _pressedScroll = scroll;
            _pressStart = ScreenToCanvas(p);
            if (scroll is not null) { scroll.dragging = false; scroll.contentStartY = scroll.Offset; }
        }
        else if (input.PointerHeld && _pressedScroll is not null)
        {
            // Measured in canvas units with y up, so dragging upwards raises Offset. Movement up
            // to 24 units still counts as a click; at a scale of 0.75 that is 18 pixels.
            float dy = ScreenToCanvas(p).Y - _pressStart.Y;
            if (!_pressedScroll.dragging && MathF.Abs(dy) > 24f)
            {
                _pressedScroll.dragging = true;
                if (_pressedControl is not null) { _pressedControl.pressed = false; _pressedControl = null; }
            }
            if (_pressedScroll.dragging) _pressedScroll.Offset = _pressedScroll.contentStartY + dy;
        }

        // Must be read before the release branch resets _pressBeganOnUi. It keeps a press that
        // began on the interface away from the world, even after the pointer has left the
        // interface.
        bool captured = _pressBeganOnUi && (input.PointerHeld || input.PointerReleased);
        if (input.PointerReleased)
        {
            var pressedControl = _pressedControl;
            _pressedControl = null;
            if (pressedControl is not null)
            {
                pressedControl.pressed = false;
                // A click needs the release over the control that was pressed, which may have been
                // destroyed or disabled in the meantime.
                if (pressedControl == control && !pressedControl.destroyed && pressedControl.CanInteract)
                    _engine.Safe(pressedControl, pressedControl.Click);
            }
            if (_pressedScroll is not null) _pressedScroll.dragging = false;
            _pressedScroll = null;
            _pressBeganOnUi = false;
        }
        return top is not null || captured;
    }

    private static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return false;
        return true;
    }

    /// <summary>The topmost control under a canvas point (for tests that click by position).</summary>
    public Selectable? ControlAt(Vector2 screen)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            // The point is compared in screen pixels, the unit of ScreenRect. The first raycast
            // target hit decides, so a plain panel over a button yields null.
            if (!it.Graphic.raycastTarget || !it.ScreenRect.Contains(screen)) continue;
            for (var t = it.Graphic.transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Selectable>() is { } s && s.CanInteract) return s;
            return null;
        }
        return null;
    }
}
