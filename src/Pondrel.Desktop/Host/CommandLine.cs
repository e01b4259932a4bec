/*
 * Turns the program's arguments into HostOptions or a single one-line error message. Parse builds
 * a fresh set of option symbols, lets System.CommandLine split the arguments, then checks the
 * shape of the line before the individual values and stops at the first problem. A successful
 * result carries options and no message, a failed one the reverse. Usage is built from the same
 * symbols, so help and parsing share one list of options.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;

namespace Pondrel.Desktop.Host;

public static class CommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// Every value is read as text so that Parse can check it and word the error itself. A new
    /// option needs a field here, a place in the root command and, if it takes a value, a place in
    /// Parse's check for missing values.
    /// </summary>
    private sealed class Symbols
    {
        public readonly Option<string?> Scene = Value("--scene", "NAME", "open this scene instead of the first one");
        public readonly Option<string?> Screenshot = Value("--screenshot", "FILE", $"render, save the picture as PNG and exit (with --frames, default {HostOptions.DefaultScreenshotFrames})");
        public readonly Option<string?> Frames = Value("--frames", "N", "number of frames to run at a fixed 1/60 s step");
        public readonly Option<bool> Headless = new("--headless") { Description = "no window and no GPU: run the scene loop only", Arity = ArgumentArity.Zero };
        public readonly Option<string?> DataDir = Value("--data-dir", "DIR", "where progress and pondrel.log are kept (default $XDG_DATA_HOME/Pondrel or ~/.local/share/Pondrel)");
        public readonly Option<string?> Server = Value("--server", "HOST:PORT", "play against this game server instead of the built-in one ([ADDRESS]:PORT for IPv6)");
        public readonly Option<string?> WebPort = Value("--web-port", "N", $"the web port of the server named by --server (news, province; default {Pondrel.Net.ServerDefaults.WebPort})");
        public readonly Option<string?> Font = Value("--font", "PATH", "font file (or folder of fonts) to use for Chinese text");
        public readonly RootCommand Root;

        public Symbols()
        {
            // Field initialisers run before this constructor body, so the options already exist
            // when they are gathered here.
            Root = new RootCommand("Pondrel") { Scene, Screenshot, Frames, Headless, DataDir, Server, WebPort, Font };
            // No "--version" and no "[diagram]"-style directives: only the options above and --help.
            Root.Options.Remove(Root.Options.OfType<VersionOption>().Single());
            Root.Directives.Clear();
        }

        /// <summary>
        /// Includes the library's own help option, which is why Usage lists it and Parse also
        /// catches it being given twice.
        /// </summary>
        public IEnumerable<Option> Options => Root.Options;

        /// <summary>
        /// Arity is zero or one so that a bare option gets through the library, and Parse can then
        /// report that it needs a value in its own words.
        /// </summary>
        private static Option<string?> Value(string name, string helpName, string description) =>
            new(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ZeroOrOne };
    }

    /// <summary>The help text, built from the options themselves.</summary>
    public static string Usage
    {
        get
        {
            // The help option gets its own text here, because the library's description may follow
            // the machine's language.
            var rows = new Symbols().Options.Select(o => (Left: o.Name + (o.HelpName is { } h ? " " + h : ""), Right: o.Name == "--help" ? "show this text" : o.Description ?? "")).ToList();
            // Pads to the longest left column plus two: "--server HOST:PORT" has 18 characters, so
            // descriptions start 20 characters after the indent.
            int width = rows.Max(r => r.Left.Length) + 2;
            var sb = new StringBuilder("usage: pondrel [options]\n\n");
            foreach (var (left, right) in rows)
                sb.Append("  ").Append(left.PadRight(width)).Append(right).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>
    /// Reads the command line with System.CommandLine. The messages are ours, in English, whatever the
    /// machine's language: a bad line gives one of them, never the library's own text.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var s = new Symbols();
        foreach (var arg in args)
        {
            // Checked on the raw text before the library sees it: in "--headless=false" the equals
            // sign is at index 10, so the part before it is the option name and the line is
            // refused.
            int eq = arg.IndexOf('=');
            if (eq > 2 && arg.StartsWith("--", StringComparison.Ordinal) && arg[..eq] is "--headless" or "--help")
                return Fail($"{arg[..eq]} takes no value");
        }
        var parsed = s.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Covers flags as well as value options, so "--frames 5 --frames 6" is refused rather than
        // one value quietly winning.
        foreach (var option in s.Options)
        {
            if (parsed.GetResult(option) is { IdentifierTokenCount: > 1 })
                return Fail($"{option.Name} given twice");
        }
        // Runs before the general error check, because leftover tokens can also count as parse
        // errors and would then lose the message that names them.
        var stray = parsed.Tokens.Where(t => t.Type == System.CommandLine.Parsing.TokenType.Directive).Select(t => t.Value).Concat(parsed.UnmatchedTokens);
        if (stray.FirstOrDefault() is { } token)
        {
            return token.StartsWith('-')
                ? Fail($"unknown option \"{token}\" (see --help)")
                : Fail($"unexpected argument \"{token}\" (see --help)");
        }
        if (parsed.Errors.Count > 0)
            return Fail("cannot read the command line (see --help)");

        var o = new HostOptions { Headless = parsed.GetValue(s.Headless) };
        // Help wins over value checks, so "--help --frames 0" still shows help, but unknown or
        // repeated options have already been refused.
        if (parsed.Action is System.CommandLine.Help.HelpAction)
            return new ParseResult(o with { Help = true }, null);
        foreach (var option in new[] { s.Scene, s.Screenshot, s.Frames, s.DataDir, s.Server, s.WebPort, s.Font })
        {
            // An option that was not given is skipped, leaving null; one given without a value or
            // with only blanks is an error.
            if (parsed.GetResult(option) is null)
                continue;
            string? value = parsed.GetValue(option);
            if (value is null || value.Trim().Length == 0)
                return Fail($"{option.Name} needs a value");
        }

        o = o with { Scene = parsed.GetValue(s.Scene), ScreenshotFile = parsed.GetValue(s.Screenshot), DataDir = parsed.GetValue(s.DataDir) };
        if (parsed.GetValue(s.Frames) is { } framesText)
        {
            // NumberStyles.None accepts digits only, so "+5", "-1", " 5" and "1,000" all fail, as
            // does a number too large for an int.
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                return Fail($"--frames needs a whole number of at least 1, not \"{framesText}\"");
            o = o with { Frames = frames };
        }
        if (parsed.GetValue(s.Server) is { } server)
        {
            if (!TryParseServer(server, out var host, out int port, out string why)) return Fail($"--server {why}");
            o = o with { ServerHost = host, ServerPort = port };
        }
        if (parsed.GetValue(s.WebPort) is { } webText)
        {
            if (!int.TryParse(webText, NumberStyles.None, CultureInfo.InvariantCulture, out int web) || web is < 1 or > 65535)
                return Fail($"--web-port needs a port from 1 to 65535, not \"{webText}\"");
            // The server has been read by now, so this works whichever order the two options were
            // typed in.
            if (o.ServerHost is null)
                return Fail("--web-port goes with --server");
            o = o with { WebPort = web };
        }
        if (parsed.GetValue(s.Font) is { } font)
        {
            // A folder is accepted as it is; only a single file has its first bytes checked.
            if (!File.Exists(font) && !Directory.Exists(font)) return Fail($"--font: no such file or folder \"{font}\"");
            // The font rasteriser reads tables unchecked: a file that is not a font can crash the process.
            if (File.Exists(font) && !LooksLikeFont(font)) return Fail($"--font: \"{font}\" is not a TrueType or OpenType font");
            o = o with { FontPath = font };
        }
        // Needs both options, so it waits until everything has been read.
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
            // ReadAtLeast keeps reading until it has four bytes or the file ends, so a short or
            // empty file gives false instead of an exception.
            if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
            // Put together with the first byte highest, so the tag compares the same on every
            // processor.
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be opened or read counts as not a font; other kinds of exception
            // still reach the caller.
            return false;
        }
    }

    /// <summary>HOST:PORT, with [v6-address]:PORT for IPv6.</summary>
    public static bool TryParseServer(string text, out string host, out int port, out string why)
    {
        // Host and port mean something only when the result is true: a refused text may already
        // have filled them in. On success why stays empty.
        host = "";
        port = 0;
        why = "";
        string portText;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            // The bracket must be followed directly by a colon: "[::1]:7000" closes at index 4 and
            // gives host "::1" and port text "7000", while "[::1]" alone is refused.
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':') { why = $"needs HOST:PORT, not \"{text}\""; return false; }
            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // Exactly one colon is allowed without brackets, since in "::1:7000" the end of the
            // address cannot be told from the port.
            if (colon < 0 || text.IndexOf(':') != colon) { why = $"needs HOST:PORT, not \"{text}\""; return false; }
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        // Applies to both forms, so ":7000" and "[]:7000" fail here. The name is not looked up,
        // only checked for blanks and control characters.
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
        // Sorted for display, so the caller may pass the names in any order.
        sb.AppendJoin(", ", known.OrderBy(n => n, NaturalOrder.Instance));
        sb.Append(')');
        return sb.ToString();
    }

    /// <summary>Keeps a message on one line whatever the user typed.</summary>
    public static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>
    /// Parse's failures all go through here, so text quoted from the user cannot break the message
    /// over several lines.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, OneLine(message));
}
