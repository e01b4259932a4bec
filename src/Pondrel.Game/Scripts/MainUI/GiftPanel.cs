using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>Sends the gift code the player typed; the hub shows the server's answer in the panel's message line.</summary>
public sealed class GiftPanel : Behaviour
{
    public InputField? giftKeyInputField;
    private bool _refocus;

    /// <summary>Bound to the submit button. The code goes exactly as typed: the server alone decides what is valid.</summary>
    public void Submit()
    {
        if (giftKeyInputField is null) return;
        GameData.SubmitGiftKey(giftKeyInputField.text);
        _refocus = true;
    }

    // After a submit (by the button or by Enter, either of which leaves the field) the field takes the
    // typing again, so the next code can be typed at once. Late, so it comes after the field's own frame.
    protected override void LateUpdate()
    {
        if (!_refocus) return;
        _refocus = false;
        if (giftKeyInputField is not null && giftKeyInputField.gameObject.activeInHierarchy) giftKeyInputField.ActivateInputField();
    }
}
