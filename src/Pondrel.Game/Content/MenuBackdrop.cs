/*
 * Spawns an orthographic camera at z -10 and a sky picture at z 5, both at height 5.4, so the
 * picture is centred on the camera.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content;

/// <summary>The camera and sky behind the game's screens that are interface only.</summary>
public static class MenuBackdrop
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { orthographicSize = 11.6f, backgroundColor = Color.FromBytes(206, 232, 246) });
        cam.transform.position = new Vector3(0, 5.4f, -10);
        var bg = new GameObject("Backdrop");
        bg.transform.position = new Vector3(0, 5.4f, 5);
        // Order -100 keeps the picture behind sprites with higher sorting orders.
        bg.AddComponent(new SpriteRenderer { sprite = new Sprite("bg", 13.2f, 23.4f), sortingOrder = -100 });
    }
}
