using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The pop-up shown when an achievement unlocks; it removes itself when its animation ends.</summary>
public sealed class Achievement : Behaviour
{
    public new Text? name;

    public void SetName(string s) { if (name is not null) name.text = s; }

    public void LifeEnd() => Destroy(gameObject);
}
