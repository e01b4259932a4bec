namespace Pondrel.Desktop.Host;

/// <summary>Where the game keeps its files.</summary>
public static class DataDirectory
{
    /// <summary>$XDG_DATA_HOME/Pondrel, or ~/.local/share/Pondrel when that is unset or not absolute.</summary>
    public static string Default(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Pondrel");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Pondrel");
    }
}
