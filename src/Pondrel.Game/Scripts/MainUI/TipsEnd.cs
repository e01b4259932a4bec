using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Ends a message label when its appearance animation ends.</summary>
public sealed class TipsEnd : Behaviour
{
    /// <summary>Hides the label (one that is shown again later).</summary>
    public void tipsEnd() => gameObject.SetActive(false);

    /// <summary>Removes the label (a copy made for one message).</summary>
    public void DestroyTips() => Destroy(gameObject);
}
