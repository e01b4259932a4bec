using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The end panel of a score run: the final score and the coins it earned.</summary>
public sealed class BallSceneFail : Behaviour
{
    public ShootManager? shootManager;
    public Text? coinNum;
    public Text? score;

    protected override void Start()
    {
        int s = shootManager != null ? shootManager.scoreInBallScene : 0;
        if (score is not null) score.text = s.ToString();
        if (coinNum is not null) coinNum.text = (s / 100).ToString();
    }
}
