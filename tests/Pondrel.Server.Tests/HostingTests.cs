/*
 * Starts real servers on free ports and checks them from outside: over HTTP, over the game
 * connection, through the command line run in-process, and through settings bound from
 * configuration. The server tests share no state, because each starts its own host or uses a
 * folder with a fresh GUID in its path. Ports given as 0 are picked by the system, so a test must
 * read the real numbers back from the running server before it connects. The settings tests start
 * nothing and look only at the bound options and the problem text derived from them.
 */
using Microsoft.Extensions.Configuration;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Pondrel.Net;
using Pondrel.Server.Cli;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

public class WebSideTests
{
    /// <summary>
    /// An unset news line must still answer 200 with an empty body, since a client that shows the
    /// body as it comes would otherwise show an error text.
    /// </summary>
    [Fact]
    public async Task The_news_line_is_plain_text_and_empty_when_unset()
    {
        await using var host = await ServerHost.StartAsync();
        using var http = new HttpClient { BaseAddress = host.Server.WebBaseAddress };
        var empty = await http.GetAsync("/8?a=1");
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal("", await empty.Content.ReadAsStringAsync());
        Assert.Equal("text/plain", empty.Content.Headers.ContentType!.MediaType);

        // The news goes into the store while the server is running and the next request must
        // return it, so the web side may not keep the text it answered a moment ago.
        await host.Server.Store.SetNewsAsync("春节活动开始啦！");
        Assert.Equal("春节活动开始啦！", await http.GetStringAsync("/8?a=1"));
    }

    [Fact]
    public async Task News_given_at_start_is_stored()
    {
        // The option passes through the same route as a stored line: it is set before the start
        // and read back over HTTP.
        await using var host = await ServerHost.StartAsync(o => o.News = "欢迎");
        using var http = new HttpClient { BaseAddress = host.Server.WebBaseAddress };
        Assert.Equal("欢迎", await http.GetStringAsync("/8?a=1"));
    }

    [Fact]
    public async Task Geolocation_answers_the_configured_province_the_way_the_client_reads_it()
    {
        await using var host = await ServerHost.StartAsync(o => o.Province = "广东省");
        using var http = new HttpClient { BaseAddress = host.Server.WebBaseAddress };
        // No key is configured here, so the made-up one in the query must be accepted.
        string body = await http.GetStringAsync("/ws/location/v1/ip?&key=anything");
        using var doc = JsonDocument.Parse(body);
        Assert.Equal("广东省", doc.RootElement.GetProperty("result").GetProperty("ad_info").GetProperty("province").GetString());

        // The client splits at quotes and takes the field two after "province".
        var fields = body.Split('"');
        int i = Array.LastIndexOf(fields, "province");
        Assert.Equal("广东省", fields[i + 2]);
    }

    /// <summary>
    /// Covers a missing key, a wrong key and the right one. The last query starts with "?&amp;",
    /// the form also used for the request without a configured key, so the empty first pair must
    /// not hide the key after it.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.Forbidden)]
    [InlineData("?key=WRONG-KEY00-00000-00000-00000-00000", HttpStatusCode.Forbidden)]
    [InlineData("?&key=ABCDE-12345-FGHIJ-67890-KLMNO-PQRST", HttpStatusCode.OK)]
    public async Task A_configured_geolocation_key_must_match(string query, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(o => o.GeoKey = "ABCDE-12345-FGHIJ-67890-KLMNO-PQRST");
        using var http = new HttpClient { BaseAddress = host.Server.WebBaseAddress };
        var response = await http.GetAsync("/ws/location/v1/ip" + query);
        Assert.Equal(expected, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        // Compares two booleans, so it checks both directions: an accepted request must carry a
        // province, and a refused one must not leak it in the body of the 403.
        Assert.Equal(expected == HttpStatusCode.OK, body.Contains("\"province\""));
    }
}

public class EmbeddedServerTests
{
    /// <summary>
    /// Only makes up a path and creates nothing, so the embedded server has to create the folder
    /// itself.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_second_copy_shares_the_first_ones_server()
    {
        string dir1 = TempDir(), dir2 = TempDir();
        await using var first = await EmbeddedServer.StartAsync(dir1, 0, 0);
        Assert.True(first.OwnsServer);
        // Both ports were requested as 0; these are the ones really bound, which the second copy
        // needs in order to find the first.
        int game = first.GamePort, web = first.WebBaseAddress.Port;
        Assert.Equal("127.0.0.1", first.GameAddress);
        Assert.True(File.Exists(Path.Combine(dir1, EmbeddedServer.DatabaseFileName)));

        // The second copy gets its own folder but the first one's ports. It finds a Pondrel server
        // answering there and joins it instead of starting one on dir2.
        await using var second = await EmbeddedServer.StartAsync(dir2, game, web);
        Assert.False(second.OwnsServer);
        Assert.Equal(game, second.GamePort);
        Assert.Equal(first.WebBaseAddress, second.WebBaseAddress);

        // Both copies reach the same players.
        var a = new TestPeer();
        a.Connect(first.GameAddress, first.GamePort);
        Assert.Equal(0, a.Register("shared").returnCode);
        // The account was registered through the first copy only, so this login can succeed only
        // if both copies lead to the same store; a server on dir2 would not know it.
        var b = new TestPeer();
        b.Connect(second.GameAddress, second.GamePort);
        Assert.Equal(0, b.LogIn("shared").returnCode);
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public async Task A_port_held_by_another_program_is_a_clear_error()
    {
        // This listener never accepts, so a connection to it opens but gets no Pondrel answer.
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        try
        {
            int port = ((IPEndPoint)squatter.LocalEndpoint).Port;
            // The web port is kept usable so that the game port is the only conflict and the error
            // must name that one.
            using var web = FreePort.Reserve();
            var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(TempDir(), port, web.Port));
            Assert.Contains(port.ToString(), ex.Message);
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task Progress_lasts_between_runs_of_the_game()
    {
        string dir = TempDir();
        int game, web;
        // The block ends the first run before the second begins. Were it still running, the second
        // start would join it, OwnsServer would be false, and nothing would show that the progress
        // came from disk.
        await using (var run1 = await EmbeddedServer.StartAsync(dir, 0, 0))
        {
            (game, web) = (run1.GamePort, run1.WebBaseAddress.Port);
            var p = new TestPeer();
            p.Connect(run1.GameAddress, run1.GamePort);
            p.Register("me");
            Assert.Equal(0, p.Commit("me", coins: 0, scene: "{\"scenesState\":[3,3]}").returnCode);
            p.Disconnect();
        }
        // Reuses the ports of the first run, so they must have been released when it was disposed.
        await using var run2 = await EmbeddedServer.StartAsync(dir, game, web);
        Assert.True(run2.OwnsServer);
        var q = new TestPeer();
        q.Connect(run2.GameAddress, run2.GamePort);
        Assert.Equal(0, q.LogIn("me").returnCode);
        // The first parameter of the answer is the scene record, which must come back exactly as
        // it was committed.
        Assert.Equal("{\"scenesState\":[3,3]}", q.Data("me").parameters[0]);
        q.Disconnect();
    }

    [Fact]
    public async Task The_probe_tells_a_Pondrel_server_from_other_listeners()
    {
        // Three kinds of port are probed: a game port, a port that listens but speaks HTTP, and
        // one with no server behind it. The last two must give false rather than an exception.
        await using var host = await ServerHost.StartAsync();
        Assert.True(await EmbeddedServer.AnswersAsPondrelAsync(host.GamePort));
        Assert.False(await EmbeddedServer.AnswersAsPondrelAsync(host.Server.WebEndPoint.Port)); // HTTP answers garbage to us
        using var nobody = FreePort.Reserve();
        Assert.False(await EmbeddedServer.AnswersAsPondrelAsync(nobody.Port));
    }
}

public class CliTests
{
    /// <summary>
    /// Runs the command line inside the test process with its output captured, so the exit code
    /// arrives as a return value. A command that keeps running, such as a serve that starts, would
    /// not return here.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Among the cases are an unknown option or command, a port that is no number or above 65535, a
    /// missing value, a repeated option, a value given to a switch, a surplus argument, and an
    /// option that does not belong to the command.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--game-port", "abc")]
    [InlineData("--game-port", "70000")]
    [InlineData("--web-port")]
    [InlineData("--bind", "not-an-ip")]
    [InlineData("--game-port", "5000", "--web-port", "5000")]
    [InlineData("frobnicate")]
    [InlineData("gift", "add", "CODE", "-5", "1")]
    [InlineData("gift", "add", "CODE", "10")]
    [InlineData("top", "many")]
    [InlineData("news", "set")]
    [InlineData("news", "set", "x", "--game-port", "1")]
    [InlineData("--db", "a.db", "--db", "b.db")]
    [InlineData("serve", "--quiet=yes")]
    [InlineData("top", "1", "2")]
    [InlineData("gift")]
    [InlineData("verify")]
    [InlineData("verify", "--redis", "127.0.0.1:6379", "--game-port", "0")]
    public async Task Bad_options_exit_non_zero_with_a_message(params string[] args)
    {
        var (code, _, err) = await Run(args);
        // ExitUsage stands for arguments that cannot be accepted as written; commands that are
        // well formed but fail when carried out return ExitFailure, as in the tests below.
        Assert.Equal(ServerCommandLine.ExitUsage, code);
        Assert.StartsWith("错误: ", err);
    }

    [Theory]
    [InlineData("gift", "list")]
    [InlineData("serve", "--game-port", "0", "--web-port", "0")]
    public async Task A_database_of_another_program_is_refused_with_one_line(params string[] command)
    {
        string db = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"), "other.db");
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        // Without pooling, the end of this block really closes the file, so the command meets a
        // database nobody else holds open.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE invoices (id INTEGER PRIMARY KEY);";
            cmd.ExecuteNonQuery();
        }
        var (code, _, err) = await Run([.. command, "--db", db]);
        Assert.Equal(ServerCommandLine.ExitFailure, code);
        Assert.Contains("不是 Pondrel 服务器的数据库", err);
        Assert.Contains("invoices", err);
        // Trimming removes the final line break, so one element means one line; a stack trace
        // would give several.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public async Task Help_lists_every_command_and_option()
    {
        var (code, output, _) = await Run("--help");
        Assert.Equal(0, code);
        foreach (var word in new[] { "gift add", "news set", "top", "--db", "--game-port", "--web-port", "--bind", "--news", "--province", "--geo-key" })
            Assert.Contains(word, output);
    }

    /// <summary>
    /// Each command opens the database file by its path while the host has it in use, and the
    /// effect is then checked through the server itself, without a restart.
    /// </summary>
    [Fact]
    public async Task Operator_commands_work_on_the_database_a_running_server_uses()
    {
        await using var host = await ServerHost.StartAsync();
        string db = host.DatabasePath;

        Assert.Equal(0, (await Run("gift", "add", "NEWYEAR", "888", "3", "--db", db)).Code);
        // A code that exists already is refused, so its amount stays 888, as the listing and the
        // payout below confirm.
        Assert.Equal(ServerCommandLine.ExitFailure, (await Run("gift", "add", "NEWYEAR", "1", "1", "--db", db)).Code);
        Assert.Contains("NEWYEAR\t888", (await Run("gift", "list", "--db", db)).Out);
        Assert.Equal(888, host.Player("p").Gift("NEWYEAR").parameters[0]);

        Assert.Equal(0, (await Run("news", "set", "维护通知", "--db", db)).Code);
        using var http = new HttpClient { BaseAddress = host.Server.WebBaseAddress };
        Assert.Equal("维护通知", await http.GetStringAsync("/8?a=1"));

        host.Player("x").Commit("x", stars: 37, best: 125, coins: 430, nickname: "高手", province: "江苏省");
        host.Player("y").Commit("y", stars: 1, best: 5, coins: 0, nickname: "新手");
        var (code, output, _) = await Run("top", "1", "--db", db);
        Assert.Equal(0, code);
        // The last column combines the three before it: 37 × 10^12 + 125 × 10^7 + 430 =
        // 37001250000430. Stars therefore outweigh the best score, and the best score outweighs
        // the coins.
        Assert.Contains("1\t高手\t江苏省\t37\t125\t430\t37001250000430", output);
        // Player y ranks second, so the limit of 1 must cut that row.
        Assert.DoesNotContain("新手", output);
    }
}

public class SettingsTests
{
    [Fact]
    public void Settings_bind_from_configuration_keys_and_keep_their_defaults_otherwise()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DB"] = "/srv/pondrel.db",
            ["GAME_PORT"] = "12000",
            ["GEO_KEY"] = "K-1",
            ["DURABLE_COMMITS"] = "false",
            ["IDLE_TIMEOUT"] = "00:00:30",
            ["LOG_LEVEL"] = "Warning",
        }).Build();
        var o = GameServerOptions.From(config);
        // Also checks the conversion from text: "00:00:30" becomes 30 seconds and "false" a
        // boolean.
        Assert.Equal(("/srv/pondrel.db", 12000, "K-1", false, TimeSpan.FromSeconds(30)), (o.DatabasePath, o.GamePort, o.GeoKey, o.DurableCommits, o.IdleTimeout));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, o.MinimumLogLevel);
        // None of these keys is in the collection above, so binding must leave their defaults
        // untouched.
        Assert.Equal((GameServerOptions.DefaultWebPort, "0.0.0.0", GameServerOptions.DefaultProvince, 20_000), (o.WebPort, o.BindAddress, o.Province, o.MaxConnections));
    }

    [Theory]
    [InlineData("BIND", "not-an-ip", "监听地址")]
    [InlineData("PROVINCE", " ", "省份")]
    [InlineData("WEB_PORT", "11904", "不能相同")]
    [InlineData("MAX_CONNECTIONS", "0", "最大连接数")]
    public void Unusable_settings_are_named(string key, string value, string expected)
    {
        // One key is set and the rest keep their defaults, so the problem found is due to that
        // key. The WEB_PORT case relies on this: its value clashes with the default game port.
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        Assert.Contains(expected, GameServerOptions.From(config).Problem());
    }
}
