/*
 * Maps between screen pixels and world units from the camera's position, orthographicSize as half
 * the visible height, and the screen's aspect. The two conversions are inverses and must change
 * together. Neither uses the camera's rotation.
 */
using System.Numerics;

namespace Pondrel.Engine;

/// <summary>An orthographic camera looking down the z axis at the play plane.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 11.6f;
    public Color backgroundColor = new(0.80f, 0.90f, 0.97f, 1f);

    public static Camera? main
    {
        // Rescans the objects on each read; an enabled camera tagged MainCamera beats earlier
        // untagged ones, and null means none is enabled.
        get
        {
            Camera? first = null;
            foreach (var o in Runtime.Current.Scenes.AllObjects())
            {
                if (!o.activeInHierarchy) continue;
                var c = o.GetComponent<Camera>();
                if (c is null || !c.enabled) continue;
                if (o.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect
    {
        get { var s = Runtime.Current.ScreenSize; return s.Y <= 0 ? 9f / 16f : s.X / s.Y; }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = Runtime.Current.ScreenSize;
        var p = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        // With half-width 5.625 on a 900-pixel-wide screen, pixel 900 gives (1 - 0.5) * 2 * 5.625,
        // so 5.625 right of the camera.
        float x = p.X + (screen.X / size.X - 0.5f) * 2 * halfW;
        float y = p.Y + (screen.Y / size.Y - 0.5f) * 2 * halfH;
        return new Vector3(x, y, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = Runtime.Current.ScreenSize;
        var p = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float sx = ((world.X - p.X) / (2 * halfW) + 0.5f) * size.X;
        float sy = ((world.Y - p.Y) / (2 * halfH) + 0.5f) * size.Y;
        return new Vector3(sx, sy, world.Z - p.Z);
    }
}
