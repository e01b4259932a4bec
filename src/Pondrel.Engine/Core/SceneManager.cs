/*
 * Forwards each call to the current Runtime's scene registry; LoadScene only queues, so
 * GetActiveScene keeps returning the old scene meanwhile.
 */
namespace Pondrel.Engine;

/// <summary>The familiar static face of scene loading.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Current.Scenes.Load(name);
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Current.Scenes.LoadAsync(name);
    public static Scene GetActiveScene() => Runtime.Current.Scenes.Active;
}
