using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content;

/// <summary>Clips shared by several templates, made in code.</summary>
public static class Anim
{
    /// <summary>Sets the alpha of every picture and text on the object and below it.</summary>
    public static void SetAlpha(GameObject go, float a)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null) { group.alpha = a; return; }
        foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>(true)) sr.color = sr.color.WithAlpha(a);
        foreach (var tm in go.GetComponentsInChildren<TextMesh>(true)) tm.color = tm.color.WithAlpha(a);
    }

    public static void SetScale(GameObject go, float s) => go.transform.localScale = new Vector3(s, s, 1);

    /// <summary>A message label: pops in, stays, fades and then calls the named end (tipsEnd or DestroyTips).</summary>
    public static AnimatorController TipsController(string endMethod, float hold = 1.4f)
    {
        float total = 0.25f + hold + 0.35f;
        var clip = new AnimationClip("tips", total)
            .Track((go, t) =>
            {
                SetScale(go, t < 0.25f ? Ease.Lerp(0.6f, 1f, Ease.OutBack(t / 0.25f)) : 1f);
                SetAlpha(go, t < 0.12f ? t / 0.12f : t > 0.25f + hold ? 1f - (t - 0.25f - hold) / 0.35f : 1f);
            })
            .Event(endMethod);
        var c = new AnimatorController("show");
        c.State("show", clip);
        return c;
    }

    /// <summary>A panel that grows in when shown.</summary>
    public static AnimatorController PanelController()
    {
        var clip = new AnimationClip("open", 0.3f).Track((go, t) => SetScale(go, Ease.Lerp(0.75f, 1f, Ease.OutBack(t / 0.3f))));
        var c = new AnimatorController("open");
        c.State("open", clip);
        return c;
    }
}
