/*
 * Reloads the active scene, returns to the Start scene or moves on to the scene numbered one above
 * sceneId; where no such scene exists, Start hides the next button and NextLevel does nothing.
 */
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Restart and next-level buttons of the end panels.</summary>
public sealed class LevelEndButtons : Behaviour
{
    public int sceneId;
    public GameObject? nextButton;

    protected override void Start()
    {
        if (nextButton != null) nextButton.SetActive(Runtime.Current.Scenes.Exists(NextScene));
    }

    /// <summary>
    /// With sceneId 7 this is "Scene8".
    /// </summary>
    private string NextScene => "Scene" + (sceneId + 1);

    public void Restart() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    public void BackToMenu()
    {
        GameData.setPageNum(sceneId);
        GameData.SetWhichPanel(1);
        SceneManager.LoadScene("Start");
    }

    public void NextLevel()
    {
        if (Runtime.Current.Scenes.Exists(NextScene)) SceneManager.LoadScene(NextScene);
    }
}
