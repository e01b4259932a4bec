using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>Sends the gift code the player typed; the hub shows the server's answer in the panel's message line.</summary>
public sealed class GiftPanel : Behaviour
{
    public InputField? giftKeyInputField;

    /// <summary>Bound to the submit button. The code goes exactly as typed: the server alone decides what is valid.</summary>
    public void Submit()
    {
        if (giftKeyInputField is null) return;
        GameData.SubmitGiftKey(giftKeyInputField.text);
    }
}
