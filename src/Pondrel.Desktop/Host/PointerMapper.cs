using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Turns the mouse into the engine's pointer. A press that starts on the bars beside the picture is
/// ignored until the button is released, so clicking the dark margin never hits an edge button.
/// </summary>
public sealed class PointerMapper
{
    private bool _ignoringPress;
    private bool _wasDown;

    public (System.Numerics.Vector2 position, bool down) Map(Point window, bool buttonDown, Rectangle picture, int pictureWidth, int pictureHeight)
    {
        var pos = Letterbox.WindowToEngine(window, picture, pictureWidth, pictureHeight);
        if (buttonDown && !_wasDown) _ignoringPress = !Letterbox.Inside(window, picture);
        if (!buttonDown) _ignoringPress = false;
        _wasDown = buttonDown;
        return (pos, buttonDown && !_ignoringPress);
    }
}
