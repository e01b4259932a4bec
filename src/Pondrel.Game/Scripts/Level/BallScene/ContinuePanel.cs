using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The once-a-run offer when the bullets run out: 10 bullets for a rewarded video, or give up. The panel
/// closes itself as soon as bullets are back, whether from the video or from a tenth point of a ball
/// still in play.
/// </summary>
public sealed class ContinuePanel : Behaviour
{
    public const int RewardKindBullets = 2, RewardKindVigour = 1;

    public GameObject? failPanel;

    /// <summary>Says so when there is no video to show yet.</summary>
    public Text? tips;

    /// <summary>The continue control: a video whose reward is 10 bullets.</summary>
    public void Restart()
    {
        TapTapADN.SetRewardAdType(RewardKindBullets);
        if (TapTapADN.PlayRewardAD()) return;
        // No video is coming, so no reward is either: the kind goes back at once, and the offer stays open.
        TapTapADN.SetRewardAdType(RewardKindVigour);
        VigourRules.ShowTips(tips, TapTapADN.VideoNotReadyText);
    }

    /// <summary>The give-up control: the end panel and the end of the run.</summary>
    public void EndScene()
    {
        failPanel?.SetActive(true);
        ShootManager.NoteRunEndedByPlayer();
        ShootManager.BallSceneFail();
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (ShootManager.instance is { bulletAvailable: > 0 }) gameObject.SetActive(false);
    }

    // A video closed before its reward would otherwise leave the bullet kind behind, and the next
    // vigour video (on the end panel or in the menu) would pay bullets to a run that is over.
    protected override void OnDisable()
    {
        if (TapTapADN.instance is { rewardAdType: RewardKindBullets }) TapTapADN.SetRewardAdType(RewardKindVigour);
    }
}
