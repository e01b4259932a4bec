namespace Pondrel.Platform.Login;

/// <summary>
/// The TapTap platform SDK, simulated on this device: initialisation, the remembered signed-in user,
/// the interactive sign-in sheet and the anti-addiction kit. Nothing happens on its own: the owner calls
/// <see cref="Pump"/> once per frame with the real time that passed, and every answer (a finished task,
/// a callback) is delivered from inside that call, so they all arrive on the owner's thread.
/// Accounts live in users.json under <c>dataDir/taptap-sim</c>.
/// </summary>
public sealed class TapTapSdk
{
    private readonly ISignInPresenter _presenter;
    private readonly Action<string> _log;
    private readonly List<Action> _events = new();
    private readonly List<(float left, TaskCompletionSource<TapUser?> answer)> _currentUserAsks = new();
    private SignInSheet? _sheet;
    private TaskCompletionSource<TapUser>? _signIn;
    private UserStore? _store;

    public TapTapSdk(ISignInPresenter presenter, string dataDir, TapLoginOptions? options = null, Action<string>? log = null)
    {
        _presenter = presenter;
        Folder = Path.Combine(dataDir, "taptap-sim");
        Options = options ?? new TapLoginOptions();
        _log = log ?? (_ => { });
        AntiAddiction = new TapAntiAddiction(this);
    }

    public TapLoginOptions Options { get; }
    public string Folder { get; }
    public TapConfig? Config { get; private set; }
    public bool IsInitialized => Config is not null;
    public TapAntiAddiction AntiAddiction { get; }
    /// <summary>Times the SDK has been initialised.</summary>
    public int InitCount { get; private set; }
    public SignInSheet? OpenSheet => _sheet is { IsOpen: true } ? _sheet : null;

    private UserStore Store => _store ??= new UserStore(Folder, _log);

    /// <summary>Starts the SDK; a bad configuration is refused (logged) and the SDK stays as it was.</summary>
    public void Init(TapConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var problem = config.Problem();
        if (problem is not null)
        {
            _log("[TapTap] 初始化失败：" + problem);
            return;
        }
        Config = config;
        InitCount++;
        _log("[TapTap] 初始化 " + config);
    }

    /// <summary>Who the platform remembers as signed in; answered (maybe with null) in a later pump.</summary>
    public Task<TapUser?> GetCurrentUser()
    {
        var answer = new TaskCompletionSource<TapUser?>();
        if (!IsInitialized) answer.SetException(new TapException(TapException.NotInitialized, "SDK 尚未初始化"));
        else _currentUserAsks.Add((Options.AnswerSeconds, answer));
        return answer.Task;
    }

    /// <summary>
    /// Shows the sign-in sheet. The task ends with the user once the player authorises, or with a
    /// <see cref="TapException"/> (code 80002 when the player cancels). A second call while the sheet is
    /// open gets the same sign-in.
    /// </summary>
    public Task<TapUser> Login()
    {
        if (!IsInitialized) return Task.FromException<TapUser>(new TapException(TapException.NotInitialized, "SDK 尚未初始化"));
        if (_signIn is not null) return _signIn.Task;
        _signIn = new TaskCompletionSource<TapUser>();
        var suggested = Store.Current?["nickname"] as string ?? "";
        _sheet = new SignInSheet(this, suggested) { IsOpen = true };
        _presenter.ShowSignIn(_sheet);
        return _signIn.Task;
    }

    /// <summary>Forgets the remembered user.</summary>
    public void Logout() => Store.SignOut();

    internal void Finish(SignInSheet sheet, string? nickname)
    {
        if (!ReferenceEquals(sheet, _sheet) || _signIn is null) return;
        sheet.IsOpen = false;
        _presenter.HideSignIn(sheet);
        var result = _signIn;
        _signIn = null;
        _sheet = null;
        if (nickname is null)
        {
            Post(() => result.SetException(new TapException(TapException.Cancelled, "用户取消登录")));
            return;
        }
        var user = Store.SignIn(nickname);
        Post(() => result.SetResult(user));
    }

    /// <summary>Advances the SDK by <paramref name="realSeconds"/> and delivers what became due.</summary>
    public void Pump(float realSeconds)
    {
        float dt = float.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        for (int i = 0; i < _currentUserAsks.Count; i++)
        {
            var (left, answer) = _currentUserAsks[i];
            left -= dt;
            if (left > 0) { _currentUserAsks[i] = (left, answer); continue; }
            _currentUserAsks.RemoveAt(i--);
            var user = Store.Current;
            Post(() => answer.SetResult(user));
        }
        AntiAddiction.Advance(dt);
        // Only what is due now: anything these answers start waits for the next pump.
        var due = _events.ToArray();
        _events.Clear();
        foreach (var call in due) call();
    }

    internal void Post(Action call) => _events.Add(call);

    internal void Log(string line) => _log(line);
}
