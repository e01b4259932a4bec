/*
 * Snapshots the game's privacy answers in one pass. Location and IMEI are asked for only when
 * their permission is granted, otherwise recorded as null and empty text; OAID and customer are
 * read unconditionally.
 */
namespace Pondrel.Platform.Ads;

/// <summary>The answers as the SDK read them at its latest initialisation.</summary>
public sealed record PrivacyAnswers(
    bool CanUseLocation, TapAdLocation? Location, bool CanUsePhoneState, string Imei, bool CanUseWifiState,
    bool CanUseWriteExternal, string? Oaid, bool Alist, bool CanUseAndroidId, TapAdCustomUser? Customer)
{
    public static PrivacyAnswers Read(ICustomController c) => new(
        c.CanUseLocation, c.CanUseLocation ? c.GetTapAdLocation : null, c.CanUsePhoneState, c.CanUsePhoneState ? c.GetDevImei : "",
        c.CanUseWifiState, c.CanUseWriteExternal, c.GetDevOaid, c.Alist, c.CanUseAndroidId, c.ProvideCustomer);
}
