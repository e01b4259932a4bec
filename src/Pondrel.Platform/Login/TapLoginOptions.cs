namespace Pondrel.Platform.Login;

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
