using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// Raises the score table's difficulty as the score passes 100, 200 and 500: more obstacles, then the
/// black holes. At most one step a frame, so two thresholds passed at once give two messages.
/// </summary>
public sealed class BrickGroup : Behaviour
{
    public List<GameObject> stage1Group = new();
    public List<GameObject> stage2Group = new();
    public GameObject? bhGroup;
    public int stage;
    public Text? stageChangeTips;

    protected override void Update()
    {
        int score = ShootManager.GetScoreInBallScene();
        switch (stage)
        {
            case 0 when score > 100:
                SwitchOn(stage1Group);
                Next("积分达到100，难度升级！！");
                break;
            case 1 when score > 200:
                SwitchOn(stage2Group);
                Next("积分达到200，难度升级！！");
                break;
            case 2 when score > 500:
                bhGroup?.SetActive(true);
                Next("积分达到500，难度升级！！");
                break;
        }
    }

    private static void SwitchOn(List<GameObject> group)
    {
        foreach (var go in group) go?.SetActive(true);
    }

    private void Next(string message)
    {
        ScoreTips.Show(stageChangeTips, message);
        stage++;
    }
}
