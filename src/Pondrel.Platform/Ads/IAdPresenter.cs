namespace Pondrel.Platform.Ads;

/// <summary>
/// Puts the SDK's videos and banners in front of the player. The game implements it with its own
/// interface; the SDK calls it on the thread that pumps the SDK, and the views call back
/// <see cref="AdVideoPlayback.Close"/>, <see cref="AdBannerDisplay.Close"/> and the click operations
/// for the player.
/// </summary>
public interface IAdPresenter
{
    void ShowVideo(AdVideoPlayback video);
    void HideVideo(AdVideoPlayback video);
    void ShowBanner(AdBannerDisplay banner);
    void HideBanner(AdBannerDisplay banner);
}
