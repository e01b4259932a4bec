using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The best-score line of the score end panel, and the new-record mark when the run beat the best.
/// The best is read as the panel appears, before the run's end raises it.
/// </summary>
public sealed class BestScoreLine : Behaviour
{
    public ShootManager? shootManager;
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? best;
    public GameObject? newRecord;

    private int _bestBefore;

    protected override void OnEnable() => _bestBefore = playerData.maxScore;

    protected override void Start()
    {
        int s = shootManager != null ? shootManager.scoreInBallScene : 0;
        if (best is not null) best.text = "最高分：" + Math.Max(playerData.maxScore, s);
        newRecord?.SetActive(s > _bestBefore);
    }
}
