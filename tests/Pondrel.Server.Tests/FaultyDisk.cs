using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

/// <summary>
/// A disk that fails on demand, for the store's write paths: syncs that throw (an I/O error), a database with no
/// room left (SQLite's page limit on the writer's connection), and the files as a process killed at this moment
/// leaves them.
/// </summary>
internal sealed class FaultyDisk : IDisposable
{
    private volatile bool _failing;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pondrel-faults-" + Guid.NewGuid().ToString("N"));

    public FaultyDisk() => Directory.CreateDirectory(Folder);

    public string Db => Path.Combine(Folder, "game.db");

    /// <summary>Syncs fail from now until <see cref="Heal"/>.</summary>
    public void Fail() => _failing = true;

    public void Heal() => _failing = false;

    /// <summary>A flush that throws while the disk is failing.</summary>
    public void Flush(SafeFileHandle file)
    {
        if (_failing)
            throw new IOException("I/O error");
        RandomAccess.FlushToDisk(file);
    }

    public SqliteGameStore Open(bool faultyCommitLog = false, bool faultyDatabaseLog = false) =>
        new(Db, durable: true, time: null, log: null,
            flushCommitLog: faultyCommitLog ? Flush : null, flushDatabaseLog: faultyDatabaseLog ? Flush : null);

    /// <summary>The database may grow no further: every write that needs a new page fails as on a full disk.</summary>
    public static Task Fill(SqliteWriter writer) => Limit(writer, 1);

    public static Task Free(SqliteWriter writer) => Limit(writer, 1_073_741_823);

    private static Task Limit(SqliteWriter writer, long pages) =>
        writer.WriteAsync(w => w.Command($"PRAGMA max_page_count = {pages};").ExecuteScalar());

    public static bool IsDiskFull(Exception ex) => ex is SqliteException { SqliteErrorCode: 13 };

    /// <summary>
    /// The store's files as they are on disk now, copied beside the others (the database first, its log after, as
    /// a checkpoint only ever copies from the log into the file): what a process killed at this moment leaves.
    /// </summary>
    public string Snapshot(string name) => Snapshot(Db, Path.Combine(Folder, name + ".db"));

    public static string Snapshot(string db, string copy)
    {
        foreach (string suffix in new[] { "", "-wal" }.Concat(CommitLog.PathsFor("")))
        {
            if (!File.Exists(db + suffix))
                continue;
            // cp, since a live store holds its commit log under an exclusive lock that .NET honours and cp does not.
            using var cp = System.Diagnostics.Process.Start("cp", [db + suffix, copy + suffix])!;
            cp.WaitForExit();
            if (cp.ExitCode != 0)
                throw new IOException($"cp {db + suffix} failed");
        }
        return copy;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
