/*
 * Receives what happens to a banner: shown, closed, clicked, download clicked.
 */
namespace Pondrel.Platform.Ads;

public interface IBannerInteractionListener
{
    void OnAdShow();
    void OnAdClose();
    void OnAdClick();
    void OnDownloadClick();
}
