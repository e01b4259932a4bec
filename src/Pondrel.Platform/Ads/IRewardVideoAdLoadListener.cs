/*
 * Receives a rewarded video's load error, or its loaded and cached notices.
 */
namespace Pondrel.Platform.Ads;

public interface IRewardVideoAdLoadListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(TapRewardVideoAd ad);
    void OnRewardVideoAdCached(TapRewardVideoAd ad);
}
