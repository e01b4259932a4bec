namespace Pondrel.Engine.UI;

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
