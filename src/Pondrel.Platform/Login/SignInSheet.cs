namespace Pondrel.Platform.Login;

/// <summary>One showing of the sign-in sheet: the player names the account and authorises, or cancels.</summary>
public sealed class SignInSheet
{
    public const int MaxNicknameLength = 12;
    private readonly TapTapSdk _sdk;

    internal SignInSheet(TapTapSdk sdk, string suggestedNickname)
    {
        _sdk = sdk;
        SuggestedNickname = suggestedNickname;
    }

    /// <summary>The nickname of the remembered user, offered in the field; empty when there is none.</summary>
    public string SuggestedNickname { get; }
    public bool IsOpen { get; internal set; }

    /// <summary>Signs in as <paramref name="nickname"/>; returns the message for the player when the name is refused (the sheet stays open).</summary>
    public string? Authorize(string? nickname)
    {
        if (!IsOpen) return null;
        var name = (nickname ?? "").Trim();
        var problem = NicknameProblem(name);
        if (problem is not null) return problem;
        _sdk.Finish(this, name);
        return null;
    }

    public void Cancel()
    {
        if (IsOpen) _sdk.Finish(this, null);
    }

    /// <summary>
    /// Why the platform refuses a nickname, or null. Commas and angle brackets are refused because game
    /// servers list names comma-separated and interfaces read markup in angle brackets.
    /// </summary>
    public static string? NicknameProblem(string name)
    {
        if (name.Length == 0) return "请输入昵称";
        if (name.Length > MaxNicknameLength) return $"昵称最多 {MaxNicknameLength} 个字";
        if (name.Any(c => char.IsControl(c) || c is ',' or '，' or '<' or '>')) return "昵称不能包含逗号或尖括号";
        return null;
    }
}
