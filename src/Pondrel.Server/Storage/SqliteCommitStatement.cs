using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pondrel.Server.Storage;

/// <summary>
/// The commit UPDATE, prepared once on the writer's connection and run through SQLite's own interface: the
/// request that comes most skips the wrapper's per-call reader and parameter objects, which cost more than the
/// update itself. Every value still goes in as a bound parameter.
/// </summary>
internal sealed class SqliteCommitStatement : IDisposable
{
    private const string Update = """
        UPDATE accounts SET scene_record = ?1, player_data = ?2, nickname = ?3, province = ?4,
            best_score = ?5, composite = ?6, committed = 1, updated_at = ?7
        """;

    private readonly bool _checkAccount;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private byte[] _text = new byte[4096];

    /// <param name="checkAccount">
    /// Store only while the row still carries the account's id; without it the row number alone decides (a
    /// logged commit, checked when it was logged, whose account may have been bound to a new id since).
    /// </param>
    public SqliteCommitStatement(SqliteConnection connection, bool checkAccount = true)
    {
        _db = connection.Handle!;
        _checkAccount = checkAccount;
        Check(raw.sqlite3_prepare_v2(_db, checkAccount ? Update + " WHERE id = ?8 AND account = ?9;" : Update + " WHERE id = ?8;", out _statement));
    }

    /// <summary>Stores the records in the account's row; false when no row has that number (and id) any more.</summary>
    public bool Run(AccountRef account, CommitData data, long now)
    {
        try
        {
            BindText(1, data.SceneRecord);
            BindText(2, data.PlayerData);
            BindText(3, data.Nickname);
            BindText(4, data.Province);
            Check(raw.sqlite3_bind_double(_statement, 5, data.BestScore));
            Check(raw.sqlite3_bind_double(_statement, 6, data.Composite));
            Check(raw.sqlite3_bind_int64(_statement, 7, now));
            Check(raw.sqlite3_bind_int64(_statement, 8, account.Id));
            if (_checkAccount)
                BindText(9, account.Account);
            int rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_DONE)
                Check(rc);
            return raw.sqlite3_changes(_db) == 1;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
            raw.sqlite3_clear_bindings(_statement);
        }
    }

    private void BindText(int index, string value)
    {
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_text.Length < most)
            _text = new byte[Math.Max(most, _text.Length * 2)];
        int length = Encoding.UTF8.GetBytes(value, _text);
        // SQLite copies the bytes (a transient binding), so the buffer is free again at once.
        Check(raw.sqlite3_bind_text(_statement, index, _text.AsSpan(0, length)));
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK && rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, _db);
    }

    public void Dispose() => _statement.Dispose();
}
