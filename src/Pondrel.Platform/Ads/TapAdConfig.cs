namespace Pondrel.Platform.Ads;

/// <summary>
/// What the game tells the ad SDK about itself. Built once per initialisation with <see cref="Builder"/>.
/// The media key is a credential of the ad platform: it is checked but never printed.
/// </summary>
public sealed class TapAdConfig
{
    public long MediaId { get; private init; }
    public string MediaName { get; private init; } = "";
    public string MediaKey { get; private init; } = "";
    public string MediaVersion { get; private init; } = "";
    public string Channel { get; private init; } = "";
    public string TapClientId { get; private init; } = "";
    public bool EnableDebugLog { get; private init; }
    public bool ShakeEnabled { get; private init; }

    /// <summary>Everything but the media key, for logs.</summary>
    public override string ToString()
        => $"媒体 {MediaId}（{MediaName} v{MediaVersion}，渠道 {Channel}，客户端 {TapClientId}，密钥 {(MediaKey.Length > 0 ? "已设置" : "未设置")}）";

    /// <summary>The first thing wrong with the configuration, or null when the SDK can use it.</summary>
    public string? Problem()
    {
        if (MediaId is < 1_000_000 or > 9_999_999) return "媒体 id 应为七位数字";
        if (string.IsNullOrWhiteSpace(MediaName)) return "缺少媒体名称";
        if (MediaKey.Length != 64 || !MediaKey.All(char.IsAsciiLetterOrDigit)) return "媒体密钥应为 64 位字母或数字";
        if (TapClientId.Length != 18 || !TapClientId.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c))) return "客户端 id 应为 18 位小写字母或数字";
        return null;
    }

    public sealed class Builder
    {
        private long _mediaId;
        private string _mediaName = "", _mediaKey = "", _mediaVersion = "", _channel = "", _clientId = "";
        private bool _debug, _shake;

        public Builder MediaId(long id) { _mediaId = id; return this; }
        public Builder MediaName(string name) { _mediaName = name ?? ""; return this; }
        public Builder MediaKey(string key) { _mediaKey = key ?? ""; return this; }
        public Builder MediaVersion(string version) { _mediaVersion = version ?? ""; return this; }
        public Builder Channel(string channel) { _channel = channel ?? ""; return this; }
        public Builder TapClientId(string clientId) { _clientId = clientId ?? ""; return this; }
        public Builder EnableDebugLog(bool on) { _debug = on; return this; }
        public Builder ShakeEnabled(bool on) { _shake = on; return this; }

        public TapAdConfig Build() => new()
        {
            MediaId = _mediaId, MediaName = _mediaName, MediaKey = _mediaKey, MediaVersion = _mediaVersion,
            Channel = _channel, TapClientId = _clientId, EnableDebugLog = _debug, ShakeEnabled = _shake,
        };
    }
}
