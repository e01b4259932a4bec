using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The player's figures and name, read from the records every frame; the login button only for a guest.</summary>
public sealed class AccountPanel : Behaviour
{
    public PlayerData playerData = GameAssets.PlayerData;
    public Text? vigourText;
    public Text? coinText;
    public Text? nameText;
    public Text? StarNumText;
    public Text? maxScoreText;
    public GameObject? logInButton;

    protected override void Update()
    {
        // Infinite vigour counts down from 999999 unseen; every vigour display shows MAX for it.
        if (vigourText is not null) vigourText.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.text = GameData.GetNickName();
        if (maxScoreText is not null) maxScoreText.text = playerData.maxScore.ToString(CultureInfo.InvariantCulture);
        if (StarNumText is not null) StarNumText.text = NumberText.Plain(GameData.GetStarNum());
        if (logInButton is not null)
        {
            bool guest = GameData.GetAccountType() == 1;
            if (logInButton.activeSelf != guest) logInButton.SetActive(guest);
        }
    }
}
