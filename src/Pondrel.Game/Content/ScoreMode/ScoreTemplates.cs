using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.ScoreMode;

/// <summary>The templates the score table places while it runs: its balloons, message copies and the bonus scene.</summary>
public static class ScoreTemplates
{
    private static int _nextColour;

    /// <summary>The refill balloon; copies take the balloon colours in turn, so a refilled table stays bright.</summary>
    public static readonly Prefab Balloon = new("ScoreBalloon", () =>
        Prefabs.BuildBalloon(Prefabs.BalloonColours[(uint)Interlocked.Increment(ref _nextColour) % Prefabs.BalloonColours.Length]));

    /// <summary>One gift-box message, placed under the interface root and removed when it has shown.</summary>
    public static readonly Prefab GiftTips = new("SmallBonusTips", () => UiKit.TipsNode("SmallBonusTips", -60, destroyAtEnd: true, size: 60));

    /// <summary>The bonus scene: a heart of golden balloons round a ring of bumpers, for twenty seconds.</summary>
    public static readonly Prefab BonusScene = new("BonusScene", BuildBonusScene);

    /// <summary>Where the bonus scene's balloons stand: evenly along a heart's outline, and a few inside it.</summary>
    public static IEnumerable<Vector2> HeartSpots()
    {
        static Vector2 Heart(float t) => new(
            0.33f * 16 * MathF.Pow(MathF.Sin(t), 3),
            7f + 0.33f * (13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)));
        // Even steps along the curve, not along its parameter, so the balloons neither crowd nor gap.
        const int Fine = 2000, Outline = 18;
        var fine = new Vector2[Fine + 1];
        var length = new float[Fine + 1];
        for (int i = 0; i <= Fine; i++)
        {
            fine[i] = Heart(i * MathF.Tau / Fine);
            if (i > 0) length[i] = length[i - 1] + Vector2.Distance(fine[i - 1], fine[i]);
        }
        int j = 0;
        for (int k = 0; k < Outline; k++)
        {
            float target = length[Fine] * k / Outline;
            while (length[j] < target) j++;
            yield return fine[j];
        }
        foreach (var (x, y) in new[] { (-2.2f, 8f), (2.2f, 8f), (0f, 6.6f), (-1.2f, 5f), (1.2f, 5f), (-3.6f, 8.6f), (3.6f, 8.6f) })
            yield return new Vector2(x, y);
    }

    private static GameObject BuildBonusScene()
    {
        var root = new GameObject("BonusScene");
        var glow = new GameObject("BonusGlow");
        glow.transform.SetParent(root.transform, false);
        glow.transform.localPosition = new Vector3(0, 6.2f, 4);
        glow.AddComponent(new SpriteRenderer { sprite = new Sprite("bonus_glow", 12.4f, 17.4f), sortingOrder = -60 });
        glow.AddComponent(new Animator { controller = Pulse(), unscaledTime = false });

        var caption = new GameObject("BonusCaption");
        caption.transform.SetParent(root.transform, false);
        caption.transform.localPosition = new Vector3(0, 12.4f, 0);
        caption.AddComponent(new TextMesh { text = "福利时间！", characterSize = 1.1f, color = Color.FromBytes(255, 214, 70), sortingOrder = 40 });

        int n = 0;
        foreach (var p in HeartSpots())
        {
            var b = Prefabs.BuildBalloon(n++ % 3 == 0 ? "red" : "yellow");
            b.transform.SetParent(root.transform, false);
            b.transform.localPosition = new Vector3(p, 0);
        }
        // Two bumpers low on the sides send balls back up into the heart.
        foreach (float side in new[] { -1f, 1f })
        {
            var bumper = new GameObject("Bumper") { tag = "Wall" };
            bumper.transform.SetParent(root.transform, false);
            bumper.transform.localPosition = new Vector3(side * 4.4f, 0.6f, 0);
            bumper.AddComponent(new SpriteRenderer { sprite = new Sprite("bumper", 1.5f, 1.5f), sortingOrder = 2 });
            bumper.AddComponent(new SphereCollider { radius = 0.7f, sharedMaterial = Prefabs.WallMaterial });
        }
        return root;
    }

    private static AnimatorController Pulse()
    {
        var clip = new AnimationClip("pulse", 1.6f, loop: true).Track((go, t) =>
        {
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr is not null) sr.color = Color.white.WithAlpha(0.75f + 0.25f * MathF.Sin(t / 1.6f * MathF.Tau));
        });
        var c = new AnimatorController("pulse");
        c.State("pulse", clip);
        return c;
    }
}
