using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The run's difficulty stage on the table: which of the four it is and the score that brings the next.</summary>
[PresentationOnly]
public sealed class StageBadge : Behaviour
{
    /// <summary>The score a stage is left at (above it, the next begins).</summary>
    public static readonly int[] Thresholds = { 100, 200, 500 };

    public BrickGroup? bricks;
    public Text? label;
    private int _shown = -1;

    protected override void Update()
    {
        if (bricks is null || label is null || bricks.stage == _shown) return;
        _shown = bricks.stage;
        label.text = Line(_shown);
    }

    public static string Line(int stage) => stage < Thresholds.Length
        ? "难度 " + (stage + 1) + "/4 · " + Thresholds[stage] + "分后升级"
        : "难度 4/4 · 最高难度";
}
