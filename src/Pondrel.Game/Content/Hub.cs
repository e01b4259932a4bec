using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Keyboard;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Ads;
using Pondrel.Platform.Ads;

namespace Pondrel.Game.Content;

/// <summary>The hub object: made with the first scene that needs it and kept across scene loads.</summary>
public static class Hub
{
    /// <summary>Makes a hub unless a live one exists (a level opened directly, without the menu).</summary>
    public static void Ensure()
    {
        if (GameData.instance != null) return;
        if (GameObject.FindObjectOfType<GameData>() is not null) return;
        Build();
    }

    public static GameObject Build()
    {
        var go = new GameObject("GameData");
        // Achievement pop-ups hang under the hub so they show wherever the player is.
        var point = UiKit.Canvas("AchievementCanvas", order: 100);
        point.transform.SetParent(go.transform, false);
        go.AddComponent(new GameData { unLockAchievementPanel = AchievementPopup, achievementPoint = point });
        go.AddComponent(new KeyboardShortcuts());
        UnsavedBadge(go);
        Advertising();
        return go;
    }

    /// <summary>The "not saved" badge of levels and score runs, under the header bar beside the settings button.</summary>
    private static void UnsavedBadge(GameObject hub)
    {
        var canvas = UiKit.Canvas("SaveCanvas", order: 90);
        canvas.transform.SetParent(hub.transform, false);
        var badge = UiKit.Node(canvas, "Unsaved", 1f, 1f, -330, -320, 240, 64);
        badge.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(badge, "Label", "未保存", 0.5f, 0.5f, 0, 0, 220, 60, 40, color: Color.white, bold: true, outline: 2);
        badge.SetActive(false);
        canvas.AddComponent(new UnsavedBadge { badge = badge });
    }

    /// <summary>
    /// The advertising driver, on its own object made beside the hub so it too exists in every scene.
    /// Its stage (the video overlay and the banner strip) hangs under it.
    /// </summary>
    public static GameObject Advertising(AdSimulationOptions? options = null)
    {
        var go = new GameObject("TapTapADN");
        var stage = AdStage.Build(go);
        go.AddComponent(new TapTapADN { sdk = new TapAdSdk(stage, options, line => Debug.Log(line)) });
        return go;
    }

    public static readonly Prefab AchievementPopup = new("AchievementPopup", () =>
    {
        var go = new GameObject("AchievementPopup");
        go.AddComponent<RectTransform>().Place(0.5f, 1f, 0, -330, 1100, 200);
        go.AddComponent<CanvasGroup>();
        go.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(go, "Medal", "medal", 0f, 0.5f, 110, 0, 130, 150);
        UiKit.Label(go, "Caption", "解锁成就", 0f, 1f, 560, -55, 800, 70, 42, TextAnchor.MiddleLeft, UiKit.Gold, bold: true);
        var name = UiKit.Label(go, "Name", "", 0f, 0f, 560, 65, 800, 90, 58, TextAnchor.MiddleLeft, Color.white, bold: true);
        const float shown = Achievement.ShownSeconds, outAt = shown - 0.35f;
        var clip = new AnimationClip("popup", shown)
            .Track((g, t) =>
            {
                float slide = t < 0.3f ? Ease.OutBack(t / 0.3f) : t > outAt ? 1 - Ease.InQuad((t - outAt) / 0.35f) : 1;
                g.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, Ease.Lerp(-100, -330, slide));
                g.GetComponent<CanvasGroup>()!.alpha = Ease.Clamp01(slide * 1.4f);
            })
            .Event("LifeEnd");
        var c = new AnimatorController("popup");
        c.State("popup", clip);
        go.AddComponent(new Animator { controller = c, unscaledTime = true });
        go.AddComponent(new Achievement { name = name });
        return go;
    });
}
