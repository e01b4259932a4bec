/*
 * Pins down how command-line arguments become host options, and what a user is told when they
 * can't. Bad input goes straight to CommandLine.Parse and must yield a one-line error and no
 * options; good input goes through the private Parse helper, which first asserts success and then
 * hands over the options. The remaining tests cover the neighbouring rules for font files, web
 * addresses, the unknown-scene message and the default data folder.
 */
using Pondrel.Desktop.Host;

namespace Pondrel.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with a piece of the expected error. The piece is matched with
    /// Contains, so a short one such as "--frames needs a whole number" leaves the rest of the
    /// message open. The "1\n2" row shows a line break in a value being turned into a space.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { new[] { "--bogus" }, "unknown option \"--bogus\"" },
        { new[] { "-x" }, "unknown option \"-x\"" },
        { new[] { "Scene1" }, "unexpected argument \"Scene1\"" },
        { new[] { "--scene" }, "--scene needs a value" },
        { new[] { "--scene", "--headless" }, "--scene needs a value" },
        { new[] { "--scene=" }, "--scene needs a value" },
        { new[] { "--scene", "  " }, "--scene needs a value" },
        { new[] { "--data-dir" }, "--data-dir needs a value" },
        { new[] { "--screenshot" }, "--screenshot needs a value" },
        { new[] { "--frames" }, "--frames needs a value" },
        { new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not \"0\"" },
        { new[] { "--frames", "-5" }, "--frames needs a whole number" },
        { new[] { "--frames", "ten" }, "--frames needs a whole number" },
        { new[] { "--frames", "1.5" }, "--frames needs a whole number" },
        { new[] { "--frames", "99999999999" }, "--frames needs a whole number" },
        { new[] { "--server", "localhost" }, "--server needs HOST:PORT" },
        { new[] { "--server", ":11904" }, "--server needs a host name" },
        { new[] { "--server", "host:0" }, "--server needs a port from 1 to 65535, not \"0\"" },
        { new[] { "--server", "host:70000" }, "--server needs a port from 1 to 65535" },
        { new[] { "--server", "host:port" }, "--server needs a port" },
        { new[] { "--server", "::1:80" }, "--server needs HOST:PORT" },
        { new[] { "--server", "[::1]" }, "--server needs HOST:PORT" },
        { new[] { "--web-port", "8080" }, "--web-port goes with --server" },
        { new[] { "--server", "h:1", "--web-port", "0" }, "--web-port needs a port from 1 to 65535, not \"0\"" },
        { new[] { "--server", "h:1", "--web-port", "http" }, "--web-port needs a port" },
        { new[] { "--font", "/no/such/font.ttf" }, "--font: no such file or folder" },
        { new[] { "--headless=yes" }, "--headless takes no value" },
        { new[] { "--scene", "A", "--scene", "B" }, "--scene given twice" },
        { new[] { "--headless", "--headless" }, "--headless given twice" },
        { new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined with --headless" },
        { new[] { "--frames", "1\n2" }, "--frames needs a whole number of at least 1, not \"1 2\"" },
        { new[] { "--version" }, "unknown option \"--version\"" },
        { new[] { "[diagram]", "--headless" }, "unexpected argument \"[diagram]\"" },
        { new[] { "@args.txt" }, "unexpected argument \"@args.txt\"" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_one_clear_line(string[] args, string expected)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
        // User input is quoted in the message, so a line break inside an argument could otherwise
        // split the error over two lines.
        Assert.DoesNotContain('\n', result.Error!);
    }

    [Fact]
    public void A_font_file_that_is_not_a_font_is_refused()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The file exists, so this gets past the "no such file" check and is refused for its
            // content.
            File.WriteAllText(file, "not a font");
            var result = CommandLine.Parse(new[] { "--font", file });
            Assert.Contains("is not a TrueType or OpenType font", result.Error);
            File.WriteAllBytes(file, Array.Empty<byte>());
            // An empty file has no header to inspect; only the refusal is checked here, not its
            // wording.
            Assert.False(CommandLine.Parse(new[] { "--font", file }).Ok);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_bundled_fonts_pass_as_a_file_or_as_a_folder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        // The folder form comes first, then each .ttf in it; the path is passed as the message so
        // a failure names the font.
        Assert.True(CommandLine.Parse(new[] { "--font", dir }).Ok);
        foreach (var ttf in Directory.GetFiles(dir, "*.ttf"))
            Assert.True(CommandLine.Parse(new[] { "--font", ttf }).Ok, ttf);
    }

    [Fact]
    public void Good_combinations_are_read_in_full()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DroidSansFallbackFull.ttf");
        // Options that are allowed together are given in a single call, so one that disturbed
        // another would show up in the asserts below.
        var o = Parse("--scene", "Scene2", "--screenshot", "out.png", "--frames", "45", "--data-dir", "/tmp/p",
            "--server", "game.example:12000", "--font", font);
        Assert.Equal("Scene2", o.Scene);
        Assert.Equal("out.png", o.ScreenshotFile);
        Assert.Equal(45, o.Frames);
        Assert.Equal("/tmp/p", o.DataDir);
        Assert.Equal("game.example", o.ServerHost);
        Assert.Equal(12000, o.ServerPort);
        Assert.True(o.ServerGiven);
        Assert.Equal(font, o.FontPath);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Nothing_given_means_defaults()
    {
        var o = Parse();
        Assert.Null(o.Scene);
        // Frames stays null rather than taking a number, so callers can tell "not given" from a
        // chosen count.
        Assert.Null(o.Frames);
        Assert.Null(o.DataDir);
        Assert.False(o.ServerGiven);
        Assert.False(o.Headless);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--headless --frames 10", true, 10, null)]
    [InlineData("--frames=3 --scene=Scene3", false, 3, "Scene3")]
    [InlineData("--scene -odd-name", false, null, "-odd-name")]
    public void Options_mix_in_any_order_and_either_form(string line, bool headless, int? frames, string? scene)
    {
        // The line is split at every space, so these cases can't hold a value with a space in it.
        // The last case shows that a value may start with one dash, whereas "--headless" after
        // "--scene" counts as a missing value.
        var o = Parse(line.Split(' '));
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("127.0.0.1:11904", "127.0.0.1", 11904)]
    [InlineData("[::1]:80", "::1", 80)]
    [InlineData("my-host:65535", "my-host", 65535)]
    public void Server_addresses(string text, string host, int port)
    {
        // The brackets around an IPv6 address only separate it from the port and are dropped from
        // the host: "[::1]:80" gives "::1" and 80. 65535 is the highest port accepted.
        var o = Parse("--server", text);
        Assert.Equal(host, o.ServerHost);
        Assert.Equal(port, o.ServerPort);
    }

    [Fact]
    public void The_web_port_of_a_named_server_can_be_given_and_defaults_to_none()
    {
        Assert.Null(Parse("--server", "h:1").WebPort);
        var o = Parse("--server", "[2001:db8::7]:12000", "--web-port", "12001");
        Assert.Equal(("2001:db8::7", 12000, 12001), (o.ServerHost, o.ServerPort, o.WebPort));
        // The host is stored without brackets, so WebAddress has to put them back for an IPv6
        // address; without them the port could not be told from the address.
        Assert.Equal("http://[2001:db8::7]:12001", Program.WebAddress(o.ServerHost!, o.WebPort!.Value));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--scene", "X", "--help")]
    public void Help_is_recognised(params string[] args) => Assert.True(Parse(args).Help);

    [Fact]
    public void Unknown_scene_message_lists_the_scenes_in_natural_order_on_one_line()
    {
        // Natural order compares the digits as numbers, so Scene2 comes before Scene10, where a
        // plain text sort would put Scene10 first. The line break in the asked-for name becomes a
        // space.
        var message = CommandLine.UnknownScene("Fo\no", new[] { "Scene10", "Scene2", "Start", "Scene1" });
        Assert.Equal("unknown scene \"Fo o\" (known: Scene1, Scene2, Scene10, Start)", message);
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Pondrel")]
    [InlineData("", "/home/u", "/home/u/.local/share/Pondrel")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/Pondrel")]  // the XDG rules say to ignore it
    [InlineData(null, "/home/u", "/home/u/.local/share/Pondrel")]
    public void Default_data_folder_follows_xdg(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The environment is passed in as a lookup, so the test doesn't depend on the real
        // variables. An XDG value that is empty, relative or null leads to .local/share under
        // HOME.
        Assert.Equal(expected, DataDirectory.Default(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// For arguments that must be accepted: a refusal fails the test with the parser's own error as
    /// the message, which is also why the options can be returned as non-null.
    /// </summary>
    private static HostOptions Parse(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }
}
