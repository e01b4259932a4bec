/*
 * Builds, starts and stops the web application behind the operator's console. StartAsync is the
 * way in, since the constructor is private: it checks the options, opens the console's own store,
 * registers the running game server's parts for the pages, sets up cookies and Kestrel, and
 * returns a host once the port is bound. A request passes authentication, then the forged-POST
 * check, then authorization, and then reaches a route from Map. DisposeAsync ends the application.
 */
using System.Net;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Console.Pages;
using Pondrel.Server.Console.Security;
using Pondrel.Server.Console.Storage;

namespace Pondrel.Server.Console.Hosting;

/// <summary>
/// The operator's console: server-rendered pages on a port of their own, beside a running <see cref="GameServer"/>.
/// Every page but the sign-in needs a signed-in operator; every POST needs the anti-forgery token of its form.
/// </summary>
public sealed class ConsoleHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ConsoleHost(WebApplication app, IPEndPoint endPoint)
    {
        _app = app;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public Uri BaseAddress => new($"http://{(EndPoint.Address.Equals(IPAddress.Any) ? IPAddress.Loopback : EndPoint.Address)}:{EndPoint.Port}/");

    public static async Task<ConsoleHost> StartAsync(ConsoleOptions options, GameServer server, string db, CancellationToken cancellationToken = default)
    {
        // Must come first: IPAddress.Parse below relies on Problem having already accepted the
        // bind address.
        if (options.Problem() is { } problem)
            throw new InvalidOperationException(problem);
        var store = await ConsoleStore.OpenAsync(db);
        // Empty Args keep the process's command line out of this application's configuration, and
        // the content root is the program's folder whatever the current directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ConsoleHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Quiets the framework's request lines; the start-up line at the end of this method has a
        // Pondrel category and still gets through.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton(store);
        services.AddSingleton<SignIns>();
        // These are handed over as finished instances, which the container does not dispose, so
        // the game server and its parts outlive the console.
        services.AddSingleton(server);
        services.AddSingleton(server.Store);
        services.AddSingleton(server.Board);
        services.AddSingleton(server.Controls);
        services.AddSingleton(server.Meter);
        services.AddSingleton(new Players.PlayerRows(db));
        services.AddSingleton(new ConsoleDatabase(db));
        services.AddSingleton(sp => new Gifts.GiftCodes(db, server.Store, store));
        services.AddSingleton(sp => new Players.PlayerActions(db, sp.GetRequiredService<Players.PlayerRows>(), server.Controls, server.Board, store));
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.LoginPath = "/signin";
            o.LogoutPath = "/signout";
            o.Cookie.Name = "pondrel-console";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A cookie past half its life is renewed on use: a request at hour 5 moves the end to
            // hour 13, while one at hour 3 leaves it at hour 8.
            o.SlidingExpiration = true;
        });
        services.AddAuthorization();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "pondrel-console-af";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = "__af";
        });
        var bind = IPAddress.Parse(options.BindAddress);
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Port 0 lets the system choose, so the ListenOptions are kept: their end point holds
            // the real port only after StartAsync has bound it.
            k.Listen(bind, options.Port ?? 0, l => { l.Protocols = HttpProtocols.Http1; listen = l; });
        });

        var app = builder.Build();
        app.UseAuthentication();
        // Stands after authentication because an anti-forgery token is tied to the signed-in user,
        // and before authorization so that the sign-in POST is checked too.
        app.Use(RefuseForgedPosts);
        app.UseAuthorization();
        Map(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var host = new ConsoleHost(app, listen!.IPEndPoint!);
        app.Services.GetRequiredService<ILogger<ConsoleHost>>().LogInformation("operator console at {Address}", host.BaseAddress);
        return host;
    }

    /// <summary>A POST without its form's token (another site's form, a replayed request) changes nothing.</summary>
    private static async Task RefuseForgedPosts(HttpContext http, RequestDelegate next)
    {
        if (HttpMethods.IsPost(http.Request.Method))
        {
            try
            {
                await http.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(http);
            }
            catch (AntiforgeryValidationException)
            {
                await Html.Page(http, "请求被拒绝", "<p>表单已过期或不是从本后台提交的，没有做任何修改。请 <a href=\"/players\">返回</a> 重新操作。</p>",
                    StatusCodes.Status400BadRequest).ExecuteAsync(http);
                // Returning without calling next is what keeps the page handler from running.
                return;
            }
        }
        await next(http);
    }

    private static void Map(WebApplication app)
    {
        app.MapGet("/signin", (HttpContext http) => SignInPages.Show(http));
        app.MapPost("/signin", (Delegate)SignInPages.Submit);
        app.MapPost("/signout", (Delegate)SignInPages.SignOut).RequireAuthorization();
        // The empty prefix leaves the paths as written; the group exists so that one
        // RequireAuthorization covers the routes added to it. The sign-in pair stays outside, or
        // nobody could reach it.
        var pages = app.MapGroup("").RequireAuthorization();
        pages.MapGet("/", () => Results.Redirect("/players"));
        pages.MapGet("/audit", (Delegate)AuditPage.Show);
        ConsolePages.Map(pages);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Requests in progress get five seconds to finish; the finally block then releases the
            // application even if stopping throws.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
