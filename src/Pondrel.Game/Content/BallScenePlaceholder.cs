using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content;

/// <summary>
/// PLACEHOLDER for score mode until its own scene is registered: a card that says score mode is on its
/// way and leads back to the start panel. Registered only when no real "BallScene" exists.
/// </summary>
public static class BallScenePlaceholder
{
    public static void Register(Runtime engine) => engine.Scenes.Register(StartPanel.ScoreScene, Build);

    private static void Build(Scene scene)
    {
        Hub.Ensure();
        MenuBackdrop.Build();

        var canvas = UiKit.Canvas("Canvas");
        var card = UiKit.Node(canvas, "Card", 0.5f, 0.5f, 0, 80, 1120, 900);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Picture(card, "Picture", "mode_score", 0.5f, 1f, 0, -250, 300, 300);
        UiKit.Label(card, "Title", "积分模式", 0.5f, 1f, 0, -470, 900, 120, 88, bold: true);
        UiKit.Label(card, "Explain", "积分模式正在建设中，敬请期待！", 0.5f, 1f, 0, -580, 1000, 80, 50, color: Color.FromBytes(100, 110, 130));
        UiKit.Button(card, "BackToMenu", "返回菜单", 0.5f, 0f, 0, 130, 480, 160, () =>
        {
            GameData.SetWhichPanel(0);
            SceneManager.LoadScene("Start");
        }, "button_green", 62);
    }
}
