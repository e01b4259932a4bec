using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>Deployment settings of the game (server, web lookups, platform ids).</summary>
public sealed class GameSettings
{
    public string ServerAddress { get; set; } = ServerDefaults.Host;
    public int ServerPort { get; set; } = ServerDefaults.GamePort;
    /// <summary>Base address of the game's web side (news line).</summary>
    public string WebBase { get; set; } = ServerDefaults.WebBase;
    /// <summary>Base address of the geolocation service.</summary>
    public string GeoBase { get; set; } = ServerDefaults.WebBase;
    /// <summary>The game's store page on the TapTap platform; its channel marks visits from the menu.</summary>
    public string StoreLink { get; set; } = "https://l.taptap.cn/pondrel?channel=rep-rep_pondrel_menu";
    /// <summary>Key of the geolocation service; never written to the log.</summary>
    public string GeoKey { get; set; } = "";

    // Ad platform: ids issued to the game. The defaults only have the right shape; a release build sets
    // the real ones. The media key is a credential and is never written to the log.
    /// <summary>The game's media id with the ad platform (seven digits).</summary>
    public long AdMediaId { get; set; } = 1000001;
    /// <summary>The media key issued by the ad platform (64 letters and digits).</summary>
    public string AdMediaKey { get; set; } = "PondrelPlaceholderMediaKey00000000000000000000000000000000000000";
    /// <summary>Slot of the rewarded video (seven digits).</summary>
    public long AdRewardSpaceId { get; set; } = 1000002;
    /// <summary>Slot of the banner (seven digits).</summary>
    public long AdBannerSpaceId { get; set; } = 1000003;
    /// <summary>The game's client id with the TapTap platform (18 lower-case letters and digits).</summary>
    public string TapClientId { get; set; } = "pondrelclient00001";
    /// <summary>The client token issued by the platform (40 letters and digits); a credential, never logged.</summary>
    public string TapClientToken { get; set; } = "PondrelPlaceholderClientToken00000000000";
    /// <summary>Base address of the platform's server for this game (a secure web address).</summary>
    public string TapServerUrl { get; set; } = "https://pondrelclient00001.cloud.tds1.tapapis.cn";
    /// <summary>The platform region the game is published in.</summary>
    public Pondrel.Platform.Login.TapRegion TapRegion { get; set; } = Pondrel.Platform.Login.TapRegion.China;

    public static GameSettings Current { get; set; } = new();
}
