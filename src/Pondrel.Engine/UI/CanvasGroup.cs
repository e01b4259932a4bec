namespace Pondrel.Engine.UI;

/// <summary>Fades a whole interface subtree (multiplies its alpha) and can stop it taking the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
}
