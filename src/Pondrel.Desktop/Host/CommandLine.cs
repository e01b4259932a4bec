using System.Globalization;
using System.Text;

namespace Pondrel.Desktop.Host;

/// <summary>What the command line asked for, after parsing and checking.</summary>
public sealed record HostOptions
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Null: the game's first scene.</summary>
    public string? Scene { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Null when not given: run until the game quits (or the default for a screenshot).</summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Null: the platform default (see <see cref="DataDirectory.Default"/>).</summary>
    public string? DataDir { get; init; }
    public string? ServerHost { get; init; }
    public int? ServerPort { get; init; }
    public string? FontPath { get; init; }
    public bool Help { get; init; }

    /// <summary>Whether a server was named; without one the host runs its own.</summary>
    public bool ServerGiven => ServerHost is not null;
}

/// <summary>The outcome of parsing: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

public static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage =
        """
        usage: pondrel [options]

          --scene NAME          open this scene instead of the first one
          --screenshot FILE     render, save the picture as PNG and exit (with --frames, default 30)
          --frames N            number of frames to run at a fixed 1/60 s step
          --headless            no window and no GPU: run the scene loop only
          --data-dir DIR        where progress and pondrel.log are kept
                                (default $XDG_DATA_HOME/Pondrel or ~/.local/share/Pondrel)
          --server HOST:PORT    play against this game server instead of the built-in one
          --font PATH           font file (or folder of fonts) to use for Chinese text
          --help                show this text
        """;

    private static readonly string[] ValueOptions = { "--scene", "--screenshot", "--frames", "--data-dir", "--server", "--font" };
    private static readonly string[] FlagOptions = { "--headless", "--help", "-h" };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (Array.IndexOf(FlagOptions, name) >= 0)
            {
                if (value is not null) return Fail($"{name} takes no value");
                if (name == "-h") name = "--help";
                if (!seen.Add(name)) return Fail($"{name} given twice");
                o = name == "--help" ? o with { Help = true } : o with { Headless = true };
                continue;
            }
            if (Array.IndexOf(ValueOptions, name) < 0)
            {
                return arg.StartsWith('-')
                    ? Fail($"unknown option \"{arg}\" (see --help)")
                    : Fail($"unexpected argument \"{arg}\" (see --help)");
            }
            if (!seen.Add(name)) return Fail($"{name} given twice");
            if (value is null)
            {
                // A following option is never taken as a value: "--scene --headless" is a missing name.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{name} needs a value");
                value = args[++i];
            }
            if (value.Trim().Length == 0) return Fail($"{name} needs a value");

            switch (name)
            {
                case "--scene":
                    o = o with { Scene = value };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotFile = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames needs a whole number of at least 1, not \"{value}\"");
                    o = o with { Frames = frames };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--server":
                    if (!TryParseServer(value, out var host, out int port, out string why)) return Fail($"--server {why}");
                    o = o with { ServerHost = host, ServerPort = port };
                    break;
                case "--font":
                    if (!File.Exists(value) && !Directory.Exists(value)) return Fail($"--font: no such file or folder \"{value}\"");
                    // The font rasteriser reads tables unchecked: a file that is not a font can crash the process.
                    if (File.Exists(value) && !LooksLikeFont(value)) return Fail($"--font: \"{value}\" is not a TrueType or OpenType font");
                    o = o with { FontPath = value };
                    break;
            }
        }
        if (o.Help) return new ParseResult(o, null);
        if (o.Headless && o.ScreenshotFile is not null)
            return Fail("--screenshot needs a window; it cannot be combined with --headless");
        return new ParseResult(o, null);
    }

    /// <summary>The first four bytes of a TrueType, OpenType or collection file.</summary>
    public static bool LooksLikeFont(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[4];
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>HOST:PORT, with [v6-address]:PORT for IPv6.</summary>
    public static bool TryParseServer(string text, out string host, out int port, out string why)
    {
        host = "";
        port = 0;
        why = "";
        string portText;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':') { why = $"needs HOST:PORT, not \"{text}\""; return false; }
            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon < 0 || text.IndexOf(':') != colon) { why = $"needs HOST:PORT, not \"{text}\""; return false; }
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            why = $"needs a host name before the port, not \"{text}\"";
            return false;
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
        {
            why = $"needs a port from 1 to 65535, not \"{portText}\"";
            return false;
        }
        return true;
    }

    /// <summary>The message for a scene name the game does not have.</summary>
    public static string UnknownScene(string name, IEnumerable<string> known)
    {
        var sb = new StringBuilder();
        sb.Append("unknown scene \"").Append(OneLine(name)).Append("\" (known: ");
        sb.AppendJoin(", ", known.OrderBy(n => n, NaturalOrder.Instance));
        sb.Append(')');
        return sb.ToString();
    }

    /// <summary>Keeps a message on one line whatever the user typed.</summary>
    public static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    private static ParseResult Fail(string message) => new(null, OneLine(message));
}

/// <summary>Orders "Scene2" before "Scene10".</summary>
internal sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var na = a.AsSpan(si, i - si).TrimStart('0');
                var nb = b.AsSpan(sj, j - sj).TrimStart('0');
                if (na.Length != nb.Length) return na.Length.CompareTo(nb.Length);
                int c = na.SequenceCompareTo(nb);
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}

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
