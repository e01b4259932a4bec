/*
 * Base of the pointer controls: UiSystem sets pressed, checks CanInteract and calls Click on
 * release, and the subclass decides what a click does.
 */
namespace Pondrel.Engine.UI;

/// <summary>An interface element that reacts to the pointer.</summary>
public abstract class Selectable : Behaviour, IPressable
{
    public bool interactable = true;
    internal bool pressed;
    public bool IsPressedVisual => pressed;

    internal bool CanInteract
    {
        get
        {
            // A CanvasGroup on any ancestor can switch the control off.
            if (!interactable || !isActiveAndEnabled) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
            return true;
        }
    }

    internal abstract void Click();
}
