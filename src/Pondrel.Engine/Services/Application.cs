using System.Globalization;

namespace Pondrel.Engine;

public static class Application
{
    public static string persistentDataPath => Runtime.Current.App.persistentDataPath;
    public static void Quit() => Runtime.Current.App.Quit();
    public static bool OpenURL(string url) => Runtime.Current.App.OpenURL(url);

    /// <summary>The local date and time in the system's default text form.</summary>
    public static string LocalDateTimeText() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
}
