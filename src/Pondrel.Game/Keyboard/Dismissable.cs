using Pondrel.Engine;

namespace Pondrel.Game.Keyboard;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// Marks a panel the keyboard can work: Esc presses its <see cref="close"/> button, Enter its
/// <see cref="confirm"/> button, while it is the topmost panel shown. A panel with an
/// <see cref="opener"/> (the level's settings) is opened by Esc when no panel is shown.
/// </summary>
public sealed class Dismissable : Behaviour
{
    public Button? close;
    public Button? confirm;
    public Button? opener;
}
