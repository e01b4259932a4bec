using Microsoft.Data.Sqlite;

namespace Pondrel.Server.Storage;

/// <summary>The commit front's view of which account each row belongs to; only a bind changes it, and the front clears it after one.</summary>
internal sealed class AccountNames(SqliteReads reads) : IDisposable
{
    private const int MaxCached = 1 << 18;

    private readonly Dictionary<long, string> _known = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _find;

    public bool Holds(AccountRef account)
    {
        if (!_known.TryGetValue(account.Id, out var name))
        {
            try
            {
                _connection ??= reads.Open();
                _find ??= SqliteCommands.Prepare(_connection, "SELECT account FROM accounts WHERE id = $id;");
                _find.Parameters["$id"].Value = account.Id;
                if (_find.ExecuteScalar() is not string found)
                    return false;
                name = found;
            }
            catch
            {
                // Opened afresh for the next commit: a failed read must not stop the front for good.
                Dispose();
                throw;
            }
            if (_known.Count >= MaxCached)
                _known.Clear();
            _known[account.Id] = name;
        }
        return name == account.Account;
    }

    public void Clear() => _known.Clear();

    public void Dispose()
    {
        _find?.Dispose();
        _connection?.Dispose();
        _find = null;
        _connection = null;
    }
}
