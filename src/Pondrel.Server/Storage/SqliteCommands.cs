using Microsoft.Data.Sqlite;

namespace Pondrel.Server.Storage;

/// <summary>The few ways the SQLite store runs SQL outside a session: once-off statements and prepared commands.</summary>
internal static class SqliteCommands
{
    public static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A prepared command with one parameter per "$name" in the text: values only ever go in as parameters.</summary>
    public static SqliteCommand Prepare(SqliteConnection connection, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var names = new HashSet<string>();
        for (int i = 0; i < sql.Length; i++)
        {
            if (sql[i] != '$') continue;
            int j = i + 1;
            while (j < sql.Length && (char.IsLetterOrDigit(sql[j]) || sql[j] == '_')) j++;
            if (names.Add(sql[i..j]))
                cmd.Parameters.Add(new SqliteParameter(sql[i..j], DBNull.Value));
            i = j - 1;
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Prepared commands of one connection, each prepared the first time its text is asked for.</summary>
    /// <param name="ownsConnection">Disposing the cache closes the connection too (a pooled reader).</param>
    public sealed class Cache(SqliteConnection connection, bool ownsConnection = false) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new();

        public SqliteCommand Command(string sql)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = Prepare(connection, sql);
                _commands[sql] = cmd;
            }
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
            if (ownsConnection)
                connection.Dispose();
        }
    }
}
