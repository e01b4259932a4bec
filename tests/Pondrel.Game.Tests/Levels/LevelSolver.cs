using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Tests.Levels;

/// <summary>
/// Plays a level by real drags in simulation to show it can be cleared: a greedy search that, for each
/// next shot, replays the shots chosen so far on a fresh load and keeps the aim that pops the most.
/// </summary>
public sealed class LevelSolver
{
    public sealed record Shot(float StartX, float AngleDegrees);

    private readonly string _scene;
    private readonly List<Shot> _candidates = new();

    public LevelSolver(string scene, int angles = 45, float[]? startXs = null)
    {
        _scene = scene;
        foreach (var x in startXs ?? new[] { -4.5f, 0f, 4.5f })
            for (int i = 0; i < angles; i++)
                _candidates.Add(new Shot(x, 12f + i * (156f / (angles - 1))));
    }

    /// <summary>The shots found, or null when no sequence within the limit clears the level.</summary>
    public List<Shot>? Solve(int maxShots)
    {
        var chosen = new List<Shot>();
        for (int k = 0; k < maxShots; k++)
        {
            Shot? best = null;
            int bestLeft = int.MaxValue;
            foreach (var c in _candidates)
            {
                var (left, cleared) = Play(chosen.Append(c).ToList());
                if (cleared) { chosen.Add(c); return chosen; }
                if (left < bestLeft) { bestLeft = left; best = c; }
            }
            chosen.Add(best!);
        }
        return null;
    }

    /// <summary>Plays the shots on a fresh load; returns the targets left and whether the level was cleared.</summary>
    public (int left, bool cleared) Play(IReadOnlyList<Shot> shots)
    {
        using var g = new GameFixture();
        g.Load(_scene);
        var s = ShootManager.instance!;
        // A tutorial overlay would keep the press from counting; the solver plays as after closing it.
        if (s.tutorialPanel != null) s.tutorialPanel.SetActive(false);
        foreach (var shot in shots)
        {
            var start = new Vector2(shot.StartX, -4.6f);
            float a = shot.AngleDegrees * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Far enough to leave the launch area through its top edge.
            g.Drag(start, start + dir * (1.8f / MathF.Max(0.2f, dir.Y)), steps: 6);
            g.RunUntil(() => s.isFinish || !AnyProjectile(g), 6f, 0.02f);
            if (s.isFinish) break;
        }
        g.RunUntil(() => s.isFinish, 1f, 0.02f);
        return (s.targetNum, s.isFinish);
    }

    private static bool AnyProjectile(GameFixture g)
    {
        foreach (var o in g.Runtime.Scenes.Active.Objects)
            if (o.IsAlive && o.CompareTag("Bullet")) return true;
        return false;
    }
}
