using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The level's settings panel: shows the vigour.</summary>
public sealed class Setting : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? vigourNum;

    protected override void Update() => VigourText.Show(vigourNum, playerData);
}
