using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The "not saved" badge outside the menu (in a level or a score run), on the hub's own canvas: the menu's
/// information bar carries its own.
/// </summary>
public sealed class UnsavedBadge : Behaviour
{
    public GameObject? badge;

    protected override void Update()
    {
        bool show = GameData.instance is { Unsaved: true, Records: RecordsState.Loaded } && SceneManager.GetActiveScene().name != "Start";
        if (badge is not null && badge.activeSelf != show) badge.SetActive(show);
    }
}
