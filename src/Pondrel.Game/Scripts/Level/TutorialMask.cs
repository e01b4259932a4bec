using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Shows a level's tutorial until the level has been cleared once; the panel's own button hides it.</summary>
public sealed class TutorialMask : Behaviour
{
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public int sceneNum;
    public GameObject? tutorialPanel;

    protected override void Start()
    {
        if (tutorialPanel == null) return;
        var states = sceneRecord.scenesState;
        if (sceneNum < 1 || sceneNum > states.Length) return;
        if (states[sceneNum - 1] <= 0) tutorialPanel.SetActive(true);
    }
}
