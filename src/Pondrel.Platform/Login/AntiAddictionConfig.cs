namespace Pondrel.Platform.Login;

/// <summary>The anti-addiction kit's start-up configuration.</summary>
public sealed class AntiAddictionConfig
{
    public string GameId { get; set; } = "";
    /// <summary>Whether the kit shows its own switch-account button (the game hides it).</summary>
    public bool ShowSwitchAccount { get; set; }
}
