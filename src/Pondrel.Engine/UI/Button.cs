namespace Pondrel.Engine.UI;

public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();

    /// <summary>Presses the button as a player would (tests and keyboard shortcuts).</summary>
    public void Press() { if (CanInteract) Click(); }

    internal override void Click()
    {
        Runtime.Current.Audio.Play("click", 0.6f);
        onClick.Invoke();
    }
}
