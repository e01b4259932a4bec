namespace Pondrel.Platform.Login;

/// <summary>
/// The anti-addiction kit, simulated: after initialisation, starting it for a user reports a code to
/// the callback a short while later (from a pump). 500 means the player may play.
/// </summary>
public sealed class TapAntiAddiction
{
    public const int LoginSuccess = 500;

    private readonly TapTapSdk _sdk;
    private Action<int, string>? _callback;
    private readonly List<(float left, string userId)> _pending = new();

    internal TapAntiAddiction(TapTapSdk sdk) { _sdk = sdk; }

    public AntiAddictionConfig? Config { get; private set; }
    /// <summary>The game id of the kit's global configuration.</summary>
    public string GlobalGameId { get; private set; } = "";
    /// <summary>User ids the kit was started for, in order.</summary>
    public IReadOnlyList<string> StartedFor => _started;
    private readonly List<string> _started = new();

    public void Init(AntiAddictionConfig config, Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(callback);
        if (!TapConfig.IsClientId(config.GameId))
        {
            _sdk.Log("[TapTap] 防沉迷初始化失败：游戏 id 应为 18 位小写字母或数字");
            return;
        }
        Config = new AntiAddictionConfig { GameId = config.GameId, ShowSwitchAccount = config.ShowSwitchAccount };
        _callback = callback;
        _pending.Clear();
    }

    public void SetGlobalGameId(string gameId) => GlobalGameId = gameId ?? "";

    /// <summary>Starts the check for a user; the answer comes to the callback in a later pump.</summary>
    public void Startup(string userId)
    {
        if (_callback is null)
        {
            _sdk.Log("[TapTap] 防沉迷尚未初始化");
            return;
        }
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("user id is empty", nameof(userId));
        _started.Add(userId);
        _pending.Add((_sdk.Options.AntiAddictionSeconds, userId));
    }

    internal void Advance(float dt)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (left, id) = _pending[i];
            left -= dt;
            if (left > 0) { _pending[i] = (left, id); continue; }
            _pending.RemoveAt(i--);
            var cb = _callback;
            int code = _sdk.Options.AntiAddictionCode;
            string message = _sdk.Options.AntiAddictionMessage;
            if (cb is not null) _sdk.Post(() => cb(code, message));
        }
    }
}
