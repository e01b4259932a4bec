using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Pondrel.Server.Storage;

/// <summary>
/// The commit log beside an SQLite database: two preallocated files written in turn. A commit is answered once
/// its entry is synced here; its row in the database follows a moment later, and entries the database has not
/// durably caught up with are applied again when the server starts.
/// </summary>
/// <remarks>
/// Writing starts over at the front of the other file once the current one is full and everything in the
/// other one is durably in the database. Entries are numbered in increasing order, so on reading, a number no
/// larger than the one before marks where an older pass through the file begins.
/// </remarks>
internal sealed class CommitLog : IDisposable
{
    /// <summary>Each file's preallocated size; overwriting allocated blocks keeps a sync to one data write.</summary>
    public const long FileSize = 4 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "PNDCLOG1"u8;

    private readonly string[] _paths;
    private readonly SafeFileHandle[] _files = new SafeFileHandle[2];
    private readonly long[] _lastSequence = new long[2];
    private readonly bool _durable;
    private readonly Action<SafeFileHandle> _flush;
    private bool _created;
    private int _current;
    private long _offset;
    private long _syncedOffset;

    private CommitLog(string[] paths, bool durable, Action<SafeFileHandle>? flush)
    {
        _paths = paths;
        _durable = durable;
        _flush = flush ?? LogSync.Flush;
        _offset = _syncedOffset = Magic.Length;
    }

    /// <summary>
    /// Takes both files for this process (creating them when missing); null when another process holds them,
    /// which is a running server on the same database. Read <see cref="Recover"/> before <see cref="Prepare"/>.
    /// </summary>
    public static CommitLog? TryOpen(string database, bool durable, Action<SafeFileHandle>? flush = null)
    {
        var log = new CommitLog(PathsFor(database), durable, flush);
        try
        {
            for (int i = 0; i < 2; i++)
            {
                log._created |= !File.Exists(log._paths[i]);
                // Exclusive: a second writer would interleave its entries with ours, and replaying a log a live
                // server is still writing would put old records over newer ones.
                log._files[i] = File.OpenHandle(log._paths[i], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            return log;
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            log.Dispose();
            return null;
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    // The runtime reports a lock held elsewhere as a sharing violation on Windows and as EWOULDBLOCK elsewhere
    // (11 on Linux, 35 on macOS and the BSDs).
    private static bool HeldElsewhere(IOException ex) => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) == 32 : ex.HResult is 11 or 35;

    /// <summary>Makes both files ready for writing from the front; whatever they held must be durably in the database by now.</summary>
    public void Prepare()
    {
        foreach (var file in _files)
            Preallocate(file);
        if (_created && _durable)
            LogSync.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(_paths[0]))!);
        _current = 0;
        _offset = _syncedOffset = Magic.Length;
    }

    public static string[] PathsFor(string database) => [database + "-commits0", database + "-commits1"];

    /// <summary>
    /// Writes a group's entries (the highest numbered <paramref name="lastSequence"/>), moving to the other file
    /// first when this one is full and <paramref name="durableThrough"/> covers all the other file holds.
    /// </summary>
    public void Write(ReadOnlySpan<byte> entries, long lastSequence, long durableThrough)
    {
        int other = 1 - _current;
        if (_offset + entries.Length > FileSize && _offset > Magic.Length && durableThrough >= _lastSequence[other])
        {
            _current = other;
            _offset = _syncedOffset = Magic.Length;
        }
        RandomAccess.Write(_files[_current], entries, _offset);
        _offset += entries.Length;
        _lastSequence[_current] = Math.Max(_lastSequence[_current], lastSequence);
    }

    /// <summary>Makes everything written so far durable.</summary>
    public void Sync()
    {
        if (_durable)
            _flush(_files[_current]);
        _syncedOffset = _offset;
    }

    /// <summary>
    /// After a failed write or sync: the next group overwrites what was written since the last good sync, so
    /// entries that may never have reached the disk are not followed by acknowledged ones.
    /// </summary>
    public void Rewind() => _offset = _syncedOffset;

    /// <summary>The entries numbered above <paramref name="appliedThrough"/>, in order, and the highest number either file holds.</summary>
    public List<LoggedCommit> Recover(long appliedThrough, ILogger log, out long highest)
    {
        var found = new List<LoggedCommit>();
        highest = appliedThrough;
        for (int i = 0; i < 2; i++)
        {
            var file = _files[i];
            long length = RandomAccess.GetLength(file);
            var magic = new byte[Magic.Length];
            if (RandomAccess.Read(file, magic, 0) < magic.Length || !magic.AsSpan().SequenceEqual(Magic))
            {
                if (length > 0)
                    log.LogWarning("{Path} is not a Pondrel commit log; it is ignored and will be overwritten", _paths[i]);
                continue;
            }
            var head = new byte[LoggedCommitCodec.HeadSize];
            byte[] body = [];
            long at = Magic.Length, previous = 0;
            while (RandomAccess.Read(file, head, at) == head.Length
                && LoggedCommitCodec.TryReadHead(head, out int size, out uint checksum, out long sequence)
                && sequence > previous && size <= length - at - head.Length)
            {
                if (body.Length < size)
                    body = new byte[Math.Max(size, body.Length * 2)];
                if (RandomAccess.Read(file, body.AsSpan(0, size), at + head.Length) < size
                    || System.IO.Hashing.Crc32.HashToUInt32(body.AsSpan(0, size)) != checksum
                    || LoggedCommitCodec.DecodeBody(body.AsSpan(0, size), sequence) is not { } entry)
                    break;
                at += head.Length + size;
                previous = sequence;
                highest = Math.Max(highest, sequence);
                if (sequence > appliedThrough)
                    found.Add(entry);
            }
        }
        found.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        return found;
    }

    /// <summary>Removes both files once the database holds everything durably (a clean stop).</summary>
    public void DeleteFiles()
    {
        Dispose();
        foreach (string path in _paths)
            File.Delete(path);
    }

    public void Dispose()
    {
        foreach (var file in _files)
            file?.Dispose();
    }

    private void Preallocate(SafeFileHandle file)
    {
        // The mark goes in every time: whatever the file held before is in the database by now.
        RandomAccess.Write(file, Magic, 0);
        var zeros = new byte[1 << 20];
        for (long at = Math.Max(RandomAccess.GetLength(file), Magic.Length); at < FileSize; at += zeros.Length)
            RandomAccess.Write(file, zeros.AsSpan(0, (int)Math.Min(zeros.Length, FileSize - at)), at);
        if (_durable)
            RandomAccess.FlushToDisk(file);
    }
}
