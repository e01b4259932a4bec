using System.Net;
using Microsoft.Extensions.Logging;

namespace Pondrel.Server;

/// <summary>Everything an operator or the embedding game can set. Port 0 picks a free port.</summary>
public sealed class GameServerOptions
{
    public const int DefaultGamePort = 11904;
    public const int DefaultWebPort = 11900;
    public const string DefaultProvince = "北京市";

    public string DatabasePath { get; set; } = "pondrel-server.db";
    public IPAddress BindAddress { get; set; } = IPAddress.Any;
    public int GamePort { get; set; } = DefaultGamePort;
    public int WebPort { get; set; } = DefaultWebPort;

    /// <summary>News line to store at start-up; null keeps the stored one.</summary>
    public string? News { get; set; }

    /// <summary>Province answered by the geolocation stand-in.</summary>
    public string Province { get; set; } = DefaultProvince;

    /// <summary>When set, the geolocation stand-in answers only requests whose "key" matches. Never logged.</summary>
    public string? GeoKey { get; set; }

    /// <summary>Failed logins per account id inside <see cref="FailureWindow"/> before it is locked out.</summary>
    public int AccountFailureLimit { get; set; } = 5;

    /// <summary>Failed logins per remote address inside <see cref="FailureWindow"/>; higher, since players share addresses.</summary>
    public int AddressFailureLimit { get; set; } = 20;

    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(1);
    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>A connection with no frame for this long is closed; the game reconnects on its next request.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(15);

    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Sync every commit to disk (survives power loss). Off: survives a process crash only.</summary>
    public bool DurableCommits { get; set; } = true;

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Replaces the console logging set up by default.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;
}
