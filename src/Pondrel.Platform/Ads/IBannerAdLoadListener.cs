/*
 * Receives the outcome of loading a banner: error or ad.
 */
namespace Pondrel.Platform.Ads;

public interface IBannerAdLoadListener
{
    void OnError(int code, string message);
    void OnBannerAdLoad(TapBannerAd ad);
}
