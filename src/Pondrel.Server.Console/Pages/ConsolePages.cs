using Microsoft.AspNetCore.Routing;

namespace Pondrel.Server.Console.Pages;

/// <summary>The pages behind the sign-in, one file each.</summary>
internal static class ConsolePages
{
    public static void Map(RouteGroupBuilder pages)
    {
    }
}
