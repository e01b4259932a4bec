using System.Globalization;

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

public static class Application
{
    public static string persistentDataPath => Runtime.Current.App.persistentDataPath;
    public static void Quit() => Runtime.Current.App.Quit();
    public static void OpenURL(string url) => Runtime.Current.App.OpenURL(url);

    /// <summary>The local date and time in the system's default text form.</summary>
    public static string LocalDateTimeText() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
}
