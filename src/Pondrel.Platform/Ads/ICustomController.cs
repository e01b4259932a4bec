namespace Pondrel.Platform.Ads;

/// <summary>The game's answers to the SDK's privacy questions; the SDK asks once per initialisation.</summary>
public interface ICustomController
{
    bool CanUseLocation { get; }
    TapAdLocation? GetTapAdLocation { get; }
    bool CanUsePhoneState { get; }
    string GetDevImei { get; }
    bool CanUseWifiState { get; }
    bool CanUseWriteExternal { get; }
    string? GetDevOaid { get; }
    bool Alist { get; }
    bool CanUseAndroidId { get; }
    TapAdCustomUser? ProvideCustomer { get; }
}
