using Pondrel.Engine;
using Pondrel.Game.Keyboard;
using Pondrel.Engine.UI;
using Pondrel.Platform.Login;

namespace Pondrel.Game.Content.Login;

/// <summary>
/// How the platform's screens look in the game: the "TapTap 登录" sign-in sheet with a nickname field,
/// and the privacy-consent screen. Both live on one canvas above the menu.
/// </summary>
public sealed class LoginStage : Behaviour, ISignInPresenter
{
    public static readonly Color TapCyan = Color.FromBytes(0, 200, 185);
    public const string PrivacyText = "请阅读并同意隐私政策：我们会在游戏服务器上保存你的账号、关卡进度和排行数据；使用 TapTap 登录时会读取你的 TapTap 昵称和头像，并按国家规定进行防沉迷实名认证。不同意也可以游客身份继续游戏。";

    /// <summary>
    /// These stay null until Build has run, which is why the methods below test them before use.
    /// </summary>
    public GameObject? sheetRoot;
    public InputField? nickname;
    public Text? sheetTips;
    public GameObject? privacyRoot;

    /// <summary>
    /// The request being answered, or null when none is open; Authorize and Cancel do nothing while
    /// it is null.
    /// </summary>
    private SignInSheet? _sheet;

    public SignInSheet? Sheet => _sheet;

    public void ShowSignIn(SignInSheet sheet)
    {
        _sheet = sheet;
        if (nickname is not null) nickname.text = sheet.SuggestedNickname;
        // Clears a message left over from an earlier sign-in.
        if (sheetTips is not null) sheetTips.text = "";
        sheetRoot?.SetActive(true);
    }

    public void HideSignIn(SignInSheet sheet)
    {
        // Only the current sheet may close the form. If sheet B has replaced sheet A, a late hide
        // for A is ignored and B stays open.
        if (!ReferenceEquals(sheet, _sheet)) return;
        _sheet = null;
        sheetRoot?.SetActive(false);
    }

    public void Authorize()
    {
        // A returned text is the reason the nickname was not accepted, and it is shown with the
        // form still open. On null nothing changes here; closing happens through HideSignIn.
        var problem = _sheet?.Authorize(nickname?.text);
        if (problem is not null && sheetTips is not null) sheetTips.text = problem;
    }

    public void Cancel() => _sheet?.Cancel();

    /// <summary>Builds the stage (sheet and consent screen hidden) on its own canvas under <paramref name="parent"/>.</summary>
    public static LoginStage Build(GameObject parent, Func<TapTapLogin?> driver)
    {
        var canvas = UiKit.Canvas("LoginStage", order: 60);
        canvas.transform.SetParent(parent.transform, false);
        // The component has to exist before the two build methods run, because they store their
        // controls in its fields and hook the buttons to its methods.
        var stage = canvas.AddComponent<LoginStage>();
        stage.BuildSheet(canvas);
        stage.BuildPrivacy(canvas, driver);
        return stage;
    }

    private void BuildSheet(GameObject canvas)
    {
        var root = UiKit.Overlay(canvas, "TapTapSignIn", 0.6f);
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 0, 1160, 1080);
        card.AddComponent(new Image { sprite = new Sprite("white"), color = Color.white, raycastTarget = true });
        var head = UiKit.Node(card, "Header", 0.5f, 1f, 0, -110, 1160, 220);
        head.AddComponent(new Image { sprite = new Sprite("white"), color = TapCyan });
        UiKit.Label(head, "Title", "TapTap 登录", 0.5f, 0.5f, 0, 0, 1000, 150, 84, color: Color.white, bold: true);
        UiKit.Label(card, "Explain", "Pondrel 申请使用你的 TapTap 账号\n（昵称、头像）", 0.5f, 1f, 0, -340, 1000, 160, 50, color: Color.FromBytes(90, 98, 112));

        nickname = UiKit.TextField(card, "NicknameInput", 0.5f, 1f, 0, -530, 940, 150, "点击这里输入 TapTap 昵称", SignInSheet.MaxNicknameLength + 8);

        sheetTips = UiKit.Label(card, "SheetTips", "", 0.5f, 1f, 0, -660, 1000, 80, 46, color: Color.FromBytes(214, 96, 40), bold: true);
        // Turns markup off, so tag-like characters in a message appear as plain text.
        sheetTips.supportRichText = false;
        // A warning about the nickname is about the text that was there: typing answers it.
        nickname.onValueChanged.AddListener(_ => { if (sheetTips is not null) sheetTips.text = ""; });
        var ok = UiKit.Button(card, "AuthorizeButton", "授权登录", 0.5f, 0f, 0, 300, 820, 160, Authorize, "button_tap", 64);
        var cancel = UiKit.Button(card, "CancelSignInButton", "取消", 0.5f, 0f, 0, 120, 820, 130, Cancel, "button_grey", 56);
        root.AddComponent(new Dismissable { close = cancel, confirm = ok });
        // Hidden once it is complete; ShowSignIn activates it through sheetRoot.
        root.SetActive(false);
        sheetRoot = root;
    }

    private void BuildPrivacy(GameObject canvas, Func<TapTapLogin?> driver)
    {
        var root = UiKit.Overlay(canvas, "PrivacyPanel", 0.6f);
        // Sized to the four lines of the text, so no empty band opens between it and the buttons.
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 0, 1200, 800);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", "隐私政策", 0.5f, 1f, 0, -120, 1000, 120, 76, bold: true);
        var text = UiKit.Label(card, "Text", PrivacyText, 0.5f, 1f, 0, -370, 1000, 300, 50, TextAnchor.UpperLeft, Color.FromBytes(90, 98, 112));
        text.supportRichText = false;
        var agree = UiKit.Button(card, "AgreeButton", "同意", 0.5f, 0f, 240, 130, 400, 160, () => driver()?.AgreePrivacy(), "button_green", 64);
        var disagree = UiKit.Button(card, "DisagreeButton", "不同意", 0.5f, 0f, -240, 130, 400, 160, () => { if (driver() is { } d) d.DeclinePrivacy(); else root.SetActive(false); }, "button_grey", 64);
        // Consent is the player's own choice: Esc does not decline it on their behalf; Enter agrees.
        root.AddComponent(new Dismissable { confirm = agree });
        root.SetActive(false);
        privacyRoot = root;
    }
}
