using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The score table's pause panel: the table stops while it is open; the player resumes or ends the run
/// there and then, with the coins the score has earned so far.
/// </summary>
public sealed class ScorePause : Behaviour
{
    public ShootManager? shootManager;
    public GameObject? endPanel;

    protected override void OnEnable() => Time.timeScale = 0;

    protected override void OnDisable()
    {
        if (Time.timeScale == 0) Time.timeScale = 1;
    }

    public void Resume() => gameObject.SetActive(false);

    /// <summary>Ends the run once: no continue offer and no countdown can come after it.</summary>
    public void EndRun()
    {
        gameObject.SetActive(false);
        var s = shootManager;
        if (s == null || (endPanel != null && endPanel.activeSelf)) return;
        ShootManager.NoteRunEndedByPlayer();
        s.StopAllCoroutines();
        s.continueTimes = 1;
        if (s.countDownText is not null) s.countDownText.text = "";
        if (s.continuePanel != null) s.continuePanel.SetActive(false);
        ShootManager.BallSceneFail();
    }
}
