using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.ScoreMode;

/// <summary>The score table's animations, made in code: the bomb and its explosion, bobbing and turning pieces.</summary>
public static class ScoreLooks
{
    public const float ExplosionLength = 0.7f;

    /// <summary>
    /// The bomb: its fuse glows while it waits; the trigger "IsExplosion" sets it off, the rocks are thrown
    /// apart and fade, and the end of the explosion calls BombEnd.
    /// </summary>
    public static AnimatorController BombController()
    {
        var idle = new AnimationClip("idle", 1.2f, loop: true).Track((go, t) =>
        {
            float wobble = MathF.Sin(t / 1.2f * MathF.Tau);
            if (go.transform.Find("Body") is { } body)
            {
                body.gameObject.SetActive(true);
                body.localRotation = Euler.FromZ(6f * wobble);
                float k = 1f + 0.04f * wobble;
                body.localScale = new Vector3(k, k, 1);
            }
            if (go.transform.Find("Flash") is { } flash)
                flash.gameObject.GetComponent<SpriteRenderer>()!.color = Color.white.WithAlpha(0);
            foreach (var look in RockLooks(go))
            {
                look.localPosition = Vector3.Zero;
                look.localRotation = Quaternion.Identity;
                look.gameObject.GetComponent<SpriteRenderer>()!.color = Color.white;
            }
        });
        var explode = new AnimationClip("explode", ExplosionLength).Track((go, t) =>
        {
            float k = t / ExplosionLength;
            if (go.transform.Find("Body") is { } body) body.gameObject.SetActive(false);
            if (go.transform.Find("Flash") is { } flash)
            {
                Anim.SetScale(flash.gameObject, 0.6f + 2.4f * Ease.OutQuad(k * 1.6f));
                flash.gameObject.GetComponent<SpriteRenderer>()!.color = Color.white.WithAlpha(k < 0.2f ? 1f : Math.Max(0, 1f - (k - 0.2f) / 0.8f));
            }
            var centre = go.transform.position;
            foreach (var look in RockLooks(go))
            {
                var from = look.parent!.position - centre;
                var dir = from.LengthSquared() > 1e-4f ? Vector3.Normalize(from) : Vector3.UnitY;
                float d = 2.2f * Ease.OutQuad(k);
                look.localPosition = new Vector3(dir.X * d, dir.Y * d - 1.5f * k * k, 0);
                look.localRotation = Euler.FromZ(140f * k * (dir.X >= 0 ? -1 : 1));
                look.gameObject.GetComponent<SpriteRenderer>()!.color = Color.white.WithAlpha(Math.Max(0, 1f - k * k));
            }
        }).Event("BombEnd");
        var c = new AnimatorController("idle");
        c.State("idle", idle).OnTrigger("IsExplosion", "explode");
        c.State("explode", explode, next: "idle");
        return c;
    }

    /// <summary>The pictures of the rocks beside the bomb (the bomb hangs under the rocks' object).</summary>
    private static IEnumerable<Transform> RockLooks(GameObject bomb)
    {
        var rocks = bomb.transform.parent;
        if (rocks is null) yield break;
        for (int i = 0; i < rocks.childCount; i++)
        {
            var rock = rocks.GetChild(i);
            if (rock.gameObject.name != "Rock") continue;
            if (rock.Find("Look") is { } look) yield return look;
        }
    }

    /// <summary>A gentle up-and-down float.</summary>
    public static AnimatorController Bob(float height, float period)
    {
        var clip = new AnimationClip("bob", period, loop: true).Track((go, t) =>
        {
            // Only the picture floats: the trigger stays where the piece stands.
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr is null) return;
            float k = 1f + height * MathF.Sin(t / period * MathF.Tau);
            go.transform.localScale = new Vector3(k, k, 1);
        });
        var c = new AnimatorController("bob");
        c.State("bob", clip);
        return c;
    }

    /// <summary>A slow turn, one round in the given seconds.</summary>
    public static AnimatorController Spin(float period)
    {
        var clip = new AnimationClip("spin", period, loop: true).Track((go, t) => go.transform.localRotation = Euler.FromZ(-360f * t / period));
        var c = new AnimatorController("spin");
        c.State("spin", clip);
        return c;
    }
}
