namespace Pondrel.Platform.Login;

public enum TapRegion { China, Global }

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

/// <summary>The anti-addiction kit's start-up configuration.</summary>
public sealed class AntiAddictionConfig
{
    public string GameId { get; set; } = "";
    /// <summary>Whether the kit shows its own switch-account button (the game hides it).</summary>
    public bool ShowSwitchAccount { get; set; }
}

/// <summary>A platform error: a numeric code and a message.</summary>
public sealed class TapException : Exception
{
    public const int Cancelled = 80002;
    public const int NotInitialized = 80001;
    public const int Busy = 80003;

    public TapException(int code, string message) : base(message) { Code = code; }

    public int Code { get; }
}

/// <summary>Timings of the simulated platform, and outcomes a test can ask for.</summary>
public sealed class TapLoginOptions
{
    /// <summary>How long the platform takes to answer "who is signed in"; at 0 the answer comes with the next pump.</summary>
    public float AnswerSeconds { get; set; }
    /// <summary>How long the anti-addiction check takes before it reports.</summary>
    public float AntiAddictionSeconds { get; set; } = 0.5f;
    /// <summary>The code the anti-addiction kit reports at start; 500 lets the player in.</summary>
    public int AntiAddictionCode { get; set; } = TapAntiAddiction.LoginSuccess;
    public string AntiAddictionMessage { get; set; } = "实名认证已通过，可以开始游戏";
}
