using System.Numerics;

namespace Pondrel.Engine;

/// <summary>The root of an interface in screen space, in a 1440 × 2560 reference space.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1440, 2560);
    public static Rect ReferenceRect => new(0, 0, ReferenceSize.X, ReferenceSize.Y);
    public int sortingOrder;
}

/// <summary>Fades a whole interface subtree (multiplies its alpha) and can stop it taking the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
}

/// <summary>Something drawn in the interface.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the element takes the pointer (and keeps it from the world behind it).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public enum ImageType { Simple, Sliced, Filled }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    /// <summary>For filled images: the part shown from the left (0..1).</summary>
    public float fillAmount = 1f;
}

/// <summary>
/// Interface text. Sizes are in reference units. With <see cref="supportRichText"/> the
/// &lt;color=…&gt;…&lt;/color&gt; markup colours parts of the text.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool supportRichText = true;
    public bool bold;
    /// <summary>Width of a dark outline in reference units (0 for none), for text over busy art.</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.55f);
    public bool wrap = true;

    public Text() { raycastTarget = false; }
}

/// <summary>Raw visual state the host may want for a pressed control (scaled down a little).</summary>
public interface IPressable
{
    bool IsPressedVisual { get; }
}
