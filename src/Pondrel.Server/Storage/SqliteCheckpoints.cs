using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Pondrel.Server.Storage;

/// <summary>
/// Copies committed log pages into the database file in the background. PASSIVE never blocks the writer; a
/// checkpoint that could not finish is simply tried again on the next round.
/// </summary>
internal sealed class SqliteCheckpoints : IDisposable
{
    private readonly SqliteReads _reads;
    private readonly ILogger _log;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly Thread _thread;

    public SqliteCheckpoints(SqliteReads reads, ILogger log)
    {
        _reads = reads;
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "pondrel-store-checkpoint" };
        _thread.Start();
    }

    private void Loop()
    {
        try
        {
            using var connection = _reads.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            while (!_stopping.Wait(TimeSpan.FromMilliseconds(500)))
            {
                try
                {
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException ex)
                {
                    _log.LogWarning("background checkpoint failed: {Message}", ex.Message);
                }
            }
        }
        catch (SqliteException ex)
        {
            _log.LogError("background checkpoints stopped: {Error}", TextRules.OneLine(ex));
        }
    }

    public void Dispose()
    {
        _stopping.Set();
        _thread.Join();
        _stopping.Dispose();
    }
}
