using System.Numerics;

namespace Pondrel.Engine;

public static class Input
{
    public static Vector3 mousePosition => new(Runtime.Current.Input.PointerPosition, 0);
    public static bool GetMouseButton(int button) => button == 0 && Runtime.Current.Input.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Runtime.Current.Input.PointerReleasedThisFrame;
}
