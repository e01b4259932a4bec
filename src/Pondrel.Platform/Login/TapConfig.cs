namespace Pondrel.Platform.Login;

/// <summary>
/// What the game tells the platform SDK about itself. The client token is a credential: it is checked
/// but never printed.
/// </summary>
public sealed class TapConfig
{
    public TapConfig(string clientId, string clientToken, string serverUrl, TapRegion region)
    {
        ClientId = clientId ?? "";
        ClientToken = clientToken ?? "";
        ServerUrl = serverUrl ?? "";
        Region = region;
    }

    public string ClientId { get; }
    public string ClientToken { get; }
    public string ServerUrl { get; }
    public TapRegion Region { get; }

    /// <summary>Everything but the token, for logs.</summary>
    public override string ToString()
        => $"客户端 {ClientId}，服务器 {ServerUrl}，区域 {(Region == TapRegion.China ? "中国大陆" : "海外")}，令牌 {(ClientToken.Length > 0 ? "已设置" : "未设置")}";

    /// <summary>The first thing wrong with the configuration, or null when the SDK can use it.</summary>
    public string? Problem()
    {
        if (!IsClientId(ClientId)) return "客户端 id 应为 18 位小写字母或数字";
        if (ClientToken.Length != 40 || !ClientToken.All(char.IsAsciiLetterOrDigit)) return "客户端令牌应为 40 位字母或数字";
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return "服务器地址应为 https 地址";
        return null;
    }

    public static bool IsClientId(string? id)
        => id is { Length: 18 } && id.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c));
}
