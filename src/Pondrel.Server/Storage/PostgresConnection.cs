using Npgsql;

namespace Pondrel.Server.Storage;

/// <summary>
/// Turns what an operator writes after <c>--db</c> into an Npgsql connection string: a URL
/// (<c>postgres://user:password@host:port/database?sslmode=require</c>) or Npgsql's own "Key=Value;" form.
/// The password may also come from the PGPASSWORD environment variable, where it does not show in the process list.
/// </summary>
public static class PostgresConnection
{
    /// <summary>True when <paramref name="db"/> names a PostgreSQL database rather than an SQLite file.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    public static NpgsqlConnectionStringBuilder Parse(string db)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(db);
        var builder = db.Contains("://", StringComparison.Ordinal) ? FromUrl(db) : new NpgsqlConnectionStringBuilder(db);
        if (string.IsNullOrEmpty(builder.Password) && Environment.GetEnvironmentVariable("PGPASSWORD") is { Length: > 0 } password)
            builder.Password = password;
        // A server that cannot reach its database must answer "storage failure" soon, not hang its players.
        if (!db.Contains("Timeout", StringComparison.OrdinalIgnoreCase) && !db.Contains("timeout=", StringComparison.OrdinalIgnoreCase))
        {
            builder.Timeout = 5;
            builder.CommandTimeout = 15;
        }
        // Several server processes share the database's connection slots (100 by default).
        if (!db.Contains("Pool Size", StringComparison.OrdinalIgnoreCase) && !db.Contains("pool_size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = 20;
        builder.ApplicationName ??= "pondrel-server";
        return builder;
    }

    /// <summary>The connection string without its password, for log lines.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"postgres://{builder.Username}@{builder.Host}:{builder.Port}/{builder.Database}";

    private static NpgsqlConnectionStringBuilder FromUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
            throw new ArgumentException("not a postgres:// address", nameof(url));
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
                builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key.ToLowerInvariant())
            {
                case "sslmode": builder.SslMode = Enum.Parse<SslMode>(value, ignoreCase: true); break;
                case "search_path": builder.SearchPath = value; break;
                case "connect_timeout": builder.Timeout = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "application_name": builder.ApplicationName = value; break;
                default: builder[key] = value; break;
            }
        }
        return builder;
    }
}
