using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>Registers every scene of the game with an engine.</summary>
public static class GameContent
{
    public const string FirstScene = "Scene1";

    public static void Register(Runtime engine, GameSettings settings)
    {
        GameSettings.Current = settings;
        engine.Scenes.Register("Scene1", DemoScene);
    }

    // Placeholder until the level builders land: a camera, a canvas text and a sprite.
    private static void DemoScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 5.4f, -10);
        var ball = new GameObject("ball");
        ball.AddComponent(new SpriteRenderer { sprite = new Sprite("ball", 0.8f, 0.8f) });
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var label = new GameObject("title");
        label.transform.SetParent(canvas.transform, false);
        label.AddComponent<RectTransform>().Place(0.5f, 1f, 0, -120, 1200, 120);
        label.AddComponent(new Text { text = "第1关", fontSize = 72 });
    }
}
