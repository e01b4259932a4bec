/*
 * Sets up what the console tests share: a game server, the console running against it, and an HTTP
 * client that behaves like a simple browser. StartAsync builds the parts in order of need, and
 * Client hands out clients bound to the console's address. A client signs in with SignInAsync, and
 * its cookies then carry the session through PageAsync and SubmitAsync.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pondrel.Server.Console.Hosting;
using Pondrel.Server.Console.Security;
using Pondrel.Server.Console.Storage;

namespace Pondrel.Server.Tests.Console;

/// <summary>A game server with its console beside it and one operator, on the given kind of store.</summary>
internal sealed class ConsoleRig : IAsyncDisposable
{
    public const string Operator = "ops";
    public const string Password = "correct horse battery";

    private ConsoleRig(ServerHost host, ConsoleHost console, ConsoleStore store)
    {
        Host = host;
        Console = console;
        Store = store;
    }

    public ServerHost Host { get; }
    public ConsoleHost Console { get; }
    /// <summary>
    /// Opened apart from the console on the same database, so a test can change an operator behind
    /// the console's back, as a password reset does.
    /// </summary>
    public ConsoleStore Store { get; }
    public Uri Address => Console.BaseAddress;

    public static async Task<ConsoleRig> StartAsync(StoreKind kind = StoreKind.Sqlite)
    {
        var host = await ServerHost.StartAsync(kind);
        // Needs the host's DatabasePath, so the host starts first. Operators are kept there
        // whatever the store kind.
        var store = await ConsoleStore.OpenAsync(host.DatabasePath);
        await store.AddOperatorAsync(Operator, PasswordHashing.Hash(Password));
        // Port 0 lets the system pick a free port, so rigs can run side by side; the real one is
        // read from BaseAddress.
        var console = await ConsoleHost.StartAsync(new ConsoleOptions { Port = 0 }, host.Server, host.DatabasePath);
        return new ConsoleRig(host, console, store);
    }

    /// <summary>A browser-like client: keeps cookies, follows no redirects, posts forms with the token of the page they are on.</summary>
    public ConsoleClient Client() => new(Address);

    public async ValueTask DisposeAsync()
    {
        // The console goes first, because it works on the host's server.
        await Console.DisposeAsync();
        await Host.DisposeAsync();
    }
}

internal sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    public ConsoleClient(Uri address)
    {
        // Redirects are left unfollowed so that tests can assert on the status and the Location.
        // Each client has its own cookies, hence its own session.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = address };
    }

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    public async Task<string> PageAsync(string path)
    {
        // A signed-out client gets a redirect here, so it fails the status check instead of
        // returning the wrong page's text.
        var r = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>Posts to <paramref name="action"/> the way the form on <paramref name="page"/> does, token included.</summary>
    public async Task<HttpResponseMessage> SubmitAsync(string page, string action, params (string Name, string Value)[] fields)
    {
        // Loading the page first yields the token and also stores any cookies set with it.
        string html = await (await _http.GetAsync(page)).Content.ReadAsStringAsync();
        var token = TokenField().Match(html);
        Assert.True(token.Success, "the page has an anti-forgery token");
        // The token was cut out of HTML, so entities in it are decoded before it is posted.
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("__af", WebUtility.HtmlDecode(token.Groups[1].Value)));
        return await _http.PostAsync(action, new FormUrlEncodedContent(all));
    }

    public Task<HttpResponseMessage> PostWithoutTokenAsync(string action, params (string Name, string Value)[] fields) =>
        _http.PostAsync(action, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    /// <summary>
    /// Succeeds only on a redirect; tests of refused sign-ins call SubmitAsync themselves.
    /// </summary>
    public async Task SignInAsync(string name = ConsoleRig.Operator, string password = ConsoleRig.Password)
    {
        var r = await SubmitAsync("/signin", "/signin", ("name", name), ("password", password));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
    }

    /// <summary>
    /// Expects the name attribute directly before value. With several forms on a page, the first
    /// token is used.
    /// </summary>
    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => _http.Dispose();
}
