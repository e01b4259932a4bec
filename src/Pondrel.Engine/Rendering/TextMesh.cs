namespace Pondrel.Engine;

/// <summary>Text placed in the world (countdown digits over a bomb or a cake).</summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.6f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold = true;
    public int sortingOrder = 50;
}
