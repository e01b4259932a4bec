using System.Numerics;

namespace Pondrel.Engine.UI;

/// <summary>A vertically scrolling list: drag or wheel moves <see cref="content"/> inside this rectangle.</summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    public float scrollSensitivity = 120f;
    internal bool dragging;
    internal float dragStartY, contentStartY;

    /// <summary>How far the content may move up: its height beyond the viewport.</summary>
    public float MaxOffset
    {
        get
        {
            if (content is null) return 0;
            var view = GetComponent<RectTransform>()?.rect ?? Canvas.ReferenceRect;
            return MathF.Max(0, content.rect.height - view.height);
        }
    }

    /// <summary>The content's offset from its top position (0 = scrolled to the top).</summary>
    public float Offset
    {
        get => content is null ? 0 : content.anchoredPosition.Y;
        set
        {
            if (content is null) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
        }
    }
}
