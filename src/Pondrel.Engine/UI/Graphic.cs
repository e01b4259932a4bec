namespace Pondrel.Engine.UI;

/// <summary>Something drawn in the interface.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the element takes the pointer (and keeps it from the world behind it).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
