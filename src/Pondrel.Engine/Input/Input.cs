using System.Numerics;

namespace Pondrel.Engine;

public static class Input
{
    public static Vector3 mousePosition => new(Runtime.Current.Input.PointerPosition, 0);
    /// <summary>In <c>OnMouseExit</c>: where the pointer's way crossed the edge of the shape, in screen pixels.</summary>
    public static Vector3 exitPosition => new(Runtime.Current.Pointer.ExitPosition, 0);
    /// <summary>The world point a replayed pointer report says the game saw (null for a live pointer).</summary>
    public static Vector2? seenPosition => Runtime.Current.Input.PointerSeen;
    /// <summary>In <c>OnMouseExit</c>: the world point a replayed report gave for the leave (null for a live pointer).</summary>
    public static Vector2? exitSeen => Runtime.Current.Pointer.ExitSeen;
    public static bool GetMouseButton(int button) => button == 0 && Runtime.Current.Input.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Runtime.Current.Input.PointerReleasedThisFrame;

    /// <summary>The key was pressed this frame and no text field took it.</summary>
    public static bool GetKeyDown(KeyCode key) => key switch
    {
        KeyCode.Escape => Runtime.Current.Input.EscapeThisFrame,
        KeyCode.Return => Runtime.Current.Input.EnterThisFrame,
        _ => false,
    };
}
