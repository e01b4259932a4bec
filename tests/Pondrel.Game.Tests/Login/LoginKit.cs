/*
 * Starts the menu scene for login tests and gives short ways to find objects, press buttons and
 * count log lines. The constructor puts the platform options, the consent marker and the caller's
 * own preparation in place before it loads the scene. The options are handed over through a
 * static, so a kit must be disposed before the next one is built.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.Login;
using Pondrel.Game.Content.Menus;
using Pondrel.Platform.Login;
using Xunit;

namespace Pondrel.Game.Tests.Login;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>The menu scene against a real game server, with a quick simulated platform.</summary>
public sealed class LoginKit : IDisposable
{
    public readonly GameFixture G;
    /// <summary>
    /// Short delays keep the tests quick. StartScene gets this same object, so a test can still
    /// change the answers after the scene has loaded.
    /// </summary>
    public readonly TapLoginOptions Options = new() { AnswerSeconds = 0.05f, AntiAddictionSeconds = 0.2f };

    public LoginKit(int port, bool consent = true, Action<string>? beforeLoad = null)
    {
        G = new GameFixture(port);
        StartScene.LoginOptions = Options;
        if (consent) Directory.CreateDirectory(Path.Combine(G.DataDir, "agreePrivacy"));
        // The last chance to put files in the data folder before the start-up reads it.
        beforeLoad?.Invoke(G.DataDir);
        G.Load("Start");
    }

    public GameData Hub => GameData.instance!;
    public TapTapLogin Driver => Find("TapTapLogin").GetComponent<TapTapLogin>()!;
    public LoginStage Stage => Find("LoginStage").GetComponent<LoginStage>()!;
    public IReadOnlyList<string> Log => G.Runtime.Log.Recent;
    public int Lines(string exact) => Log.Count(l => l == exact);
    /// <summary>
    /// The text after the code is part of the match, so code 1 does not also count a code such as
    /// 10.
    /// </summary>
    public int Responses(int code) => Log.Count(l => l.StartsWith("收到服务器响应，响应id：" + code + "响应结果"));

    /// <summary>
    /// Finds hidden objects too, unlike FlowKit.Shown, so a test has to check activity itself.
    /// </summary>
    public GameObject Find(string name)
        => G.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.name == name) ?? throw new InvalidOperationException("no object " + name);

    public void Press(string name)
    {
        Find(name).GetComponent<Button>()!.Press();
        G.Frames(1);
    }

    /// <summary>Types a nickname into the open sign-in sheet and authorises.</summary>
    public void Authorize(string nickname)
    {
        Assert.True(Find("TapTapSignIn").activeInHierarchy, "the sign-in sheet is not open");
        Stage.nickname!.text = nickname;
        Press("AuthorizeButton");
    }

    /// <summary>A user the platform remembers from an earlier run on this device.</summary>
    public static TapUser Remember(string dataDir, string nickname)
    {
        var presenter = new Sheet();
        // A separate SDK signs in over the same data folder, which is where the game's own SDK
        // later finds the user.
        var sdk = new TapTapSdk(presenter, dataDir);
        var s = GameSettings.Current;
        sdk.Init(new TapConfig(s.TapClientId, s.TapClientToken, s.TapServerUrl, s.TapRegion));
        var login = sdk.Login();
        presenter.Open!.Authorize(nickname);
        // Gives the platform up to ten steps of 0.1, one second in all, to answer.
        for (int i = 0; i < 10 && !login.IsCompleted; i++) sdk.Pump(0.1f);
        return login.Result;
    }

    /// <summary>
    /// Takes the place of the sign-in interface and keeps the open sheet, so Remember can authorise
    /// it from code.
    /// </summary>
    private sealed class Sheet : ISignInPresenter
    {
        public SignInSheet? Open;
        public void ShowSignIn(SignInSheet sheet) => Open = sheet;
        public void HideSignIn(SignInSheet sheet) => Open = null;
    }

    public void Dispose()
    {
        // Static, so it would otherwise reach menu scenes started by later tests.
        StartScene.LoginOptions = null;
        G.Dispose();
    }
}
