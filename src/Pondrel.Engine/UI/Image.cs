namespace Pondrel.Engine.UI;

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    /// <summary>For filled images: the part shown from the left (0..1).</summary>
    public float fillAmount = 1f;
}
