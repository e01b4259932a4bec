namespace Pondrel.Engine;

/// <summary>The application's folder for its own files, ending the application and opening links.</summary>
public sealed class AppState
{
    public AppState(string? dataDir)
    {
        persistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), "pondrel-" + Environment.ProcessId);
    }

    public string persistentDataPath { get; }
    // Set from a signal handler's thread as well as from the game's.
    private volatile bool _quit;
    public bool QuitRequested => _quit;
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The host sets this to open a link in the desktop's browser; false when it could not.</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    public void Quit() => _quit = true;

    /// <summary>Opens a link; false when the host could not, so the game can say so.</summary>
    public bool OpenURL(string url)
    {
        OpenedUrls.Add(url);
        return UrlOpener?.Invoke(url) ?? true;
    }
}
