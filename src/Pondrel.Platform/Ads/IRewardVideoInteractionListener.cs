namespace Pondrel.Platform.Ads;

public interface IRewardVideoInteractionListener
{
    void OnAdShow();
    void OnAdClose();
    void OnVideoComplete();
    /// <summary>The video could not be shown (never loaded, load failed, or already shown).</summary>
    void OnVideoError();
    /// <summary>The video was watched to its end; arrives before <see cref="OnAdClose"/>.</summary>
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int code, string msg);
    /// <summary>The player left before the end; no reward follows.</summary>
    void OnSkippedVideo();
    void OnAdClick();
}
