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
        if (GameData.instance is { } hub && hub.Records != RecordsState.Loaded)
        {
            // First-run figures and a blank name would look like lost progress: say what is happening instead.
            if (nameText is not null) nameText.text = hub.Records == RecordsState.Failed ? MenuInfo.FailedText : MenuInfo.LoadingText;
            foreach (var t in new[] { vigourText, coinText, maxScoreText, StarNumText })
                if (t is not null) t.text = "…";
            return;
        }
        // Infinite vigour counts down from 999999 unseen; every vigour display shows MAX for it.
        if (vigourText is not null) vigourText.text = playerData.isInfiniteVigour ? "MAX" : playerData.vigour.ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = playerData.diamond.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.text = MenuInfo.Fit(nameText, GameData.GetNickName());
        if (maxScoreText is not null) maxScoreText.text = playerData.maxScore.ToString(CultureInfo.InvariantCulture);
        if (StarNumText is not null) StarNumText.text = NumberText.Plain(GameData.GetStarNum());
        if (logInButton is not null)
        {
            bool guest = GameData.GetAccountType() == 1;
            if (logInButton.activeSelf != guest) logInButton.SetActive(guest);
        }
    }
}
