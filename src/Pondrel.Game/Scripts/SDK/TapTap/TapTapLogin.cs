using System.Collections;
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Platform.Login;

namespace Pondrel.Game;

/// <summary>
/// The platform login driver of the menu scene: starts the platform SDK and the anti-addiction kit,
/// signs in the user the platform remembers, offers the interactive and the binding sign-in, records
/// the privacy consent and shows the platform avatar. Its results go to the hub's account fields and
/// requests. It lives and dies with the menu scene; the SDK is pumped from its frame, so every answer
/// and callback arrives on the main thread.
/// </summary>
public sealed class TapTapLogin : Behaviour
{
    public const string NicknameSuffix = "-TapTap";

    private TapUser? tdsUser;
    /// <summary>A binding sign-in has succeeded: every later successful check binds instead of registering.</summary>
    public bool isBindAccount;
    /// <summary>Where the avatar is shown.</summary>
    public Image? image;
    /// <summary>The platform SDK this driver talks to (made with the driver, beside its sign-in sheet).</summary>
    public TapTapSdk? sdk;
    /// <summary>The consent screen, shown while the player has not agreed yet.</summary>
    public GameObject? privacyPanel;
    /// <summary>
    /// The hub's connection attempt starts with the scene; the login waits this long (real seconds) for it
    /// before sending, so a slow first connection does not leave a returning player at the login panel.
    /// </summary>
    public float connectWaitSeconds = 3f;

    public TapUser? SignedInUser => tdsUser;

    public static string PrivacyMarkerPath => Application.persistentDataPath + "/agreePrivacy";
    public static bool HasConsent => Directory.Exists(PrivacyMarkerPath);

    private static GameSettings Settings => GameSettings.Current;

    protected override void Start()
    {
        // Back from a level: the player is signed in already, so the menu shows at once rather than
        // after the login answer.
        if (GameData.instance != null && GameData.instance.IsLoggedIn) GameData.instance.ChangeStartPanel(1);
        if (privacyPanel != null && !HasConsent)
        {
            privacyPanel.SetActive(true);
            _askingOnLoginScreen = true;
        }
        StartUp();
    }

    // The consent asked at start belongs to the login screen: a guest who goes on to the menu without
    // answering plays on, and is asked again at the first platform sign-in.
    private bool _askingOnLoginScreen;

    protected override void Update()
    {
        sdk?.Pump(Time.unscaledDeltaTime);
        if (_askingOnLoginScreen && GameData.instance?.logInPanel is { } login && !login.activeInHierarchy)
        {
            _askingOnLoginScreen = false;
            if (privacyPanel != null) privacyPanel.SetActive(false);
        }
    }

    private void StartUp()
    {
        if (sdk is null)
        {
            Debug.LogError("[TapTap] 没有可用的平台 SDK");
            GameData.LogIn();
            return;
        }
        sdk.Init(new TapConfig(Settings.TapClientId, Settings.TapClientToken, Settings.TapServerUrl, Settings.TapRegion));
        AntiAddictionInit();
        AutoLogin();
    }

    public void startAgain() => StartUp();

    // What the player asked for when the consent screen came up; it goes on once they agree.
    private Action<TapTapLogin>? _afterConsent;

    /// <summary>Shows the consent screen; once the player agrees, <paramref name="next"/> runs.</summary>
    public void AskConsentThen(Action<TapTapLogin> next)
    {
        _afterConsent = next;
        if (privacyPanel != null) privacyPanel.SetActive(true);
    }

    public void AgreePrivacy()
    {
        try
        {
            if (!Directory.Exists(PrivacyMarkerPath)) Directory.CreateDirectory(PrivacyMarkerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("隐私同意记录写入失败：" + e.Message);
        }
        _askingOnLoginScreen = false;
        if (privacyPanel != null) privacyPanel.SetActive(false);
        startAgain();
        var next = _afterConsent;
        _afterConsent = null;
        next?.Invoke(this);
    }

    /// <summary>The player declines: the screen closes and the game goes on with the guest account.</summary>
    public void DeclinePrivacy()
    {
        _afterConsent = null;
        _askingOnLoginScreen = false;
        if (privacyPanel != null) privacyPanel.SetActive(false);
    }

    public void AntiAddictionInit()
    {
        if (sdk is null) return;
        var config = new AntiAddictionConfig { GameId = Settings.TapClientId, ShowSwitchAccount = false };
        sdk.AntiAddiction.Init(config, AntiAddictionCallback);
        sdk.AntiAddiction.SetGlobalGameId(Settings.TapClientId);
    }

    public void AutoLogin() => StartCoroutine(AutoLoginRoutine());

    private IEnumerator AutoLoginRoutine()
    {
        TapUser? user = null;
        if (sdk is not null)
        {
            var ask = sdk.GetCurrentUser();
            while (!ask.IsCompleted) yield return null;
            if (ask.IsCompletedSuccessfully) user = ask.Result;
            else Debug.LogError("[TapTap] 查询当前用户失败：" + ask.Exception?.GetBaseException().Message);
        }
        if (user is not null)
        {
            Debug.Log("已登录");
            GameData.SetAccount(user.ObjectId);
            GameData.SetNickName(NicknameOf(user));
            StartCoroutine(LoadImage(TextOf(user["avatar"])));
            GameData.SetAccountType(2);
        }
        else
        {
            Debug.Log("当前未登录");
        }
        float waited = 0;
        while (GameData.instance != null && !GameData.instance.Connection.IsConnected && waited < connectWaitSeconds)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        GameData.LogIn();
    }

    public void TapTapLoginAsync() => StartCoroutine(SignInRoutine(bind: false));

    public void BindTapTapAccount() => StartCoroutine(SignInRoutine(bind: true));

    private IEnumerator SignInRoutine(bool bind)
    {
        if (sdk is null) yield break;
        var signIn = sdk.Login();
        while (!signIn.IsCompleted) yield return null;
        if (signIn.IsCompletedSuccessfully)
        {
            tdsUser = signIn.Result;
            if (bind) isBindAccount = true;
            Debug.LogFormat("login success:{0}", tdsUser);
            AntiAddiction();
            yield break;
        }
        if (signIn.Exception?.GetBaseException() is TapException e)
        {
            Debug.LogFormat("encounter exception:{0} message:{1}", e.Code, e.Message);
            if (e.Code == TapException.Cancelled) Debug.Log("登录取消");
        }
    }

    public void AntiAddiction() => StartCoroutine(AntiAddictionRoutine());

    private IEnumerator AntiAddictionRoutine()
    {
        if (sdk is null) yield break;
        var ask = sdk.GetCurrentUser();
        while (!ask.IsCompleted) yield return null;
        if (!ask.IsCompletedSuccessfully) yield break;
        if (ask.Result is { } user) sdk.AntiAddiction.Startup(user.ObjectId);
        else Debug.Log("未登录");
    }

    private void AntiAddictionCallback(int code, string message)
    {
        if (code == TapAntiAddiction.LoginSuccess)
        {
            Debug.Log("登录成功");
            if (tdsUser is not null)
            {
                if (isBindAccount) GameData.BindAccount(tdsUser.ObjectId, NicknameOf(tdsUser));
                else LogInSuccess();
                StartCoroutine(LoadImage(TextOf(tdsUser["avatar"])));
            }
        }
        Debug.LogFormat("code: {0} error Message: {1}", code, message);
    }

    private void LogInSuccess()
    {
        if (tdsUser is null) return;
        GameData.SetAccount(tdsUser.ObjectId);
        GameData.SetNickName(NicknameOf(tdsUser));
        GameData.SetAccountType(2);
        GameData.AccountRegister();
    }

    private static string TextOf(object? value) => value?.ToString() ?? "";

    // A profile without a nickname still gets a readable name rather than the bare suffix.
    private static string NicknameOf(TapUser user)
    {
        var name = TextOf(user["nickname"]);
        return (name.Length > 0 ? name : "玩家") + NicknameSuffix;
    }

    private IEnumerator LoadImage(string imageUrl)
    {
        byte[]? bytes = null;
        string error = "";
        if (Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // The simulated platform keeps its avatars on this device.
            var read = Task.Run(() => File.ReadAllBytes(uri.LocalPath));
            while (!read.IsCompleted) yield return null;
            if (read.IsCompletedSuccessfully) bytes = read.Result;
            else error = read.Exception?.GetBaseException().Message ?? "读取失败";
        }
        else
        {
            var request = Runtime.Current.Web.Get(imageUrl);
            yield return request;
            if (request.result == WebResult.Success) bytes = request.data;
            else error = request.error;
        }
        if (bytes is { Length: > 0 } && PngSize(bytes) is var (w, h))
        {
            if (image != null) image.sprite = new Sprite("avatar", w, h, new Vector2(0.5f, 0.5f), bytes);
        }
        else
        {
            Debug.LogError(error.Length > 0 ? error : "头像不是可用的图片：" + imageUrl);
        }
    }

    /// <summary>Width and height of a PNG or JPEG, or null when the bytes are neither.</summary>
    private static (int, int)? PngSize(byte[] b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            for (int i = 2; i + 9 < b.Length;)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte m = b[i + 1];
                if (m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                i += 2 + ((b[i + 2] << 8) | b[i + 3]);
            }
        }
        return null;
    }
}
