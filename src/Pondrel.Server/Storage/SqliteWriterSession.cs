using Microsoft.Data.Sqlite;

namespace Pondrel.Server.Storage;

/// <summary>What a write request works with on the writer's connection.</summary>
internal sealed class SqliteWriterSession(SqliteCommands.Cache commands, SqliteCommitStatement commit, SqliteCommitStatement apply)
{
    public SqliteCommitStatement Commit { get; } = commit;

    /// <summary>Brings a row up to a logged commit, by row number alone.</summary>
    public SqliteCommitStatement Apply { get; } = apply;

    /// <summary>The time stamp for the requests in hand, read once per round of them.</summary>
    public long Now { get; set; }

    public SqliteCommand Command(string sql) => commands.Command(sql);
}
