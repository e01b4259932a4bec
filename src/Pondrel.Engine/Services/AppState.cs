namespace Pondrel.Engine;

/// <summary>The application's folder for its own files, ending the application and opening links.</summary>
public sealed class AppState
{
    public AppState(string? dataDir)
    {
        persistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), "pondrel-" + Environment.ProcessId);
    }

    public string persistentDataPath { get; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The host sets this to open a link in the desktop's browser.</summary>
    public Action<string>? UrlOpener { get; set; }

    public void Quit() => QuitRequested = true;

    public void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }
}
