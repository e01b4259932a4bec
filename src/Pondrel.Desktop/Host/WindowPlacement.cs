using System.Globalization;
using System.Text.Json;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Where the window was and how big, kept in the data folder between runs. A place that is no longer
/// on screen (a display unplugged, a smaller resolution) is pulled back so the window can be reached.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480;
    /// <summary>How much of the window must stay on the display to be grabbed and moved.</summary>
    public const int KeepVisible = 120;

    public static WindowPlacement? Load(string dataDir)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(dataDir, FileName));
            var p = JsonSerializer.Deserialize<WindowPlacement>(text);
            return p is { Width: > 0, Height: > 0 } ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".part";
        File.WriteAllText(temp, JsonSerializer.Serialize(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>This placement made to fit a display of the given size.</summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, displayWidth));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, displayHeight));
        int x = Math.Clamp(X, KeepVisible - w, Math.Max(0, displayWidth - KeepVisible));
        int y = Math.Clamp(Y, 0, Math.Max(0, displayHeight - KeepVisible));
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height} at {X},{Y}{(FullScreen ? ", full screen" : "")}");
}
