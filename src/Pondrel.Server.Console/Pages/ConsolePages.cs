/*
 * Ties the console's addresses to their page methods. The group passed to Map already requires a
 * signed-in operator, so a route added here inherits that.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pondrel.Server.Console.Players;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Console.Pages;

/// <summary>The game's database address, for the pages that read its tables themselves.</summary>
internal sealed record ConsoleDatabase(string Address);

/// <summary>The pages behind the sign-in, one file each.</summary>
internal static class ConsolePages
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/players", (Delegate)PlayersPage.Search);
        // A lambda rather than the method itself, because Show has an optional error string that
        // would otherwise be bound from the query. The long constraint means an id such as "abc"
        // matches no route.
        pages.MapGet("/players/{id:long}", (HttpContext http, long id, PlayerRows rows, AccountControls controls, IRankIndex board) =>
            PlayersPage.Show(http, id, rows, controls, board));
        pages.MapPost("/players/{id:long}/rename", (Delegate)PlayersPage.Rename);
        // Block and unblock share one method; the lambdas fix the flag, so the path alone decides
        // it.
        pages.MapPost("/players/{id:long}/block", (HttpContext http, long id, PlayerActions a, PlayerRows r, AccountControls c, IRankIndex b) =>
            PlayersPage.Block(http, id, true, a, r, c, b));
        pages.MapPost("/players/{id:long}/unblock", (HttpContext http, long id, PlayerActions a, PlayerRows r, AccountControls c, IRankIndex b) =>
            PlayersPage.Block(http, id, false, a, r, c, b));
        pages.MapGet("/gifts", (Delegate)GiftsPage.Get);
        pages.MapPost("/gifts", (Delegate)GiftsPage.Create);
        pages.MapPost("/gifts/disable", (Delegate)GiftsPage.Disable);
        pages.MapGet("/news", (Delegate)NewsPage.Show);
        pages.MapPost("/news", (Delegate)NewsPage.Save);
        pages.MapGet("/health", (Delegate)HealthPage.Show);
        // The address travels inside ConsoleDatabase because a bare string parameter would be read
        // from the query.
        pages.MapGet("/ranks", (HttpContext http, IRankIndex board, PlayerRows rows, ConsoleDatabase db) => RanksPage.Show(http, board, rows, db.Address));
    }
}
